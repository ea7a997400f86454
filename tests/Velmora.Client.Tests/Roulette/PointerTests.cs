/*
 * Drives the Roulette Timer table with simulated mouse input at world positions, so hit areas and
 * overlapping cells are tested together with the bets. Centre finds the middle of a cell, Click
 * presses there, and the tests then read the slip or the highlighted numbers.
 */
using System.Numerics;
using Velmora.Client.Games.Roulette;
using Velmora.Engine;

namespace Velmora.Client.Tests.Roulette;

/// <summary>The table as the pointer reaches it: every cell takes the click meant for it.</summary>
[Collection("engine")]
public class PointerTests : RouletteWorldTest
{
    private static void Click(Vector2 world)
    {
        // Move, press and release get a frame each, so the pointer already rests on the cell when
        // the button goes down.
        Input.BeginFrame();
        Input.MoveMouse(world);
        World.Step(0.02f);
        Input.BeginFrame();
        Input.SetMouseButton(MouseButton.Left, true);
        World.Step(0.02f);
        Input.BeginFrame();
        Input.SetMouseButton(MouseButton.Left, false);
        World.Step(0.02f);
    }

    private static Vector2 Centre(string path) => ((RectTransform)GameObject.Find(RouletteTimerScene.RootName + "/" + path)!.Transform).WorldRect.Center;

    [Fact]
    public void EveryCellTakesItsOwnClick()
    {
        var (_, bet, _) = LoadTable(1_000_000);
        // Bets need a current time from the server; 50 leaves room for the clicks, each of which
        // steps 0.06 s.
        Bus.Dispatch("ROULETTE_CURRENT_TIME", CurrentTime(50));
        Click(Centre("BottomBar/Chip10/Face"));
        Assert.Equal(10, bet.currentCoinValue);

        for (var n = 0; n <= 36; n++)
        {
            Click(Centre("Board/Number" + n));
            Assert.Equal(10, bet.betDetails.bet_no[n]);
        }

        foreach (var name in RouletteSlipNames.Outside.Take(12))
        {
            Click(Centre("Board/" + name));
        }

        Assert.All(Enumerable.Range(0, 12), i => Assert.Equal(10, ((IRouletteSlip)bet.betDetails).GetOutside(i)));

        foreach (var cell in bet.groupButtons)
        {
            Click(((RectTransform)cell.Transform).WorldRect.Center);
            // Assert.True is used for its message, which names the cell that failed.
            Assert.True(bet.Board.Group(cell.Name) == 10, cell.Name + " did not take its click");
        }

        // With one chip of 10 per cell, the total divided by 10 counts the cells.
        Assert.Equal(37 + 12 + bet.groupButtons.Count, bet.totalBetAmout / 10);
    }

    [Fact]
    public void HoverLightsTheCoveredNumbers()
    {
        var (_, _, _) = LoadTable();
        var hl = GameObject.Find(RouletteTimerScene.RootName + "/Game")!.GetComponent<HighlightNumbers>()!;
        Input.BeginFrame();
        Input.MoveMouse(Centre("Board/second_12"));
        World.Step(0.02f);
        var lit = Enumerable.Range(0, 37).Where(n => hl.Numbers[n]!.Color == hl.alphaOne).ToArray();
        Assert.Equal(Enumerable.Range(13, 12), lit);

        // The pointer goes straight from the dozen to the corner, so the twelve earlier lights
        // must also go out.
        Input.BeginFrame();
        Input.MoveMouse(Centre("Board/1~2~4~5"));
        World.Step(0.02f);
        lit = Enumerable.Range(0, 37).Where(n => hl.Numbers[n]!.Color == hl.alphaOne).ToArray();
        Assert.Equal([1, 2, 4, 5], lit);
    }
}
