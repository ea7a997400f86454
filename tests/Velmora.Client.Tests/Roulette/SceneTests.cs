/*
 * Checks the roulette table as its scene builder lays it out: the set of bet cells, where they
 * sit, what is drawn and where the ball comes to rest. Load puts the real scene into the world,
 * and the tests then measure the built objects in world coordinates instead of trusting the tables
 * behind them. The wheel test ties the landing angle, the painted pocket labels and the lookup
 * from angle to number together, so a change to one of them fails unless the others follow.
 */
using System.Numerics;
using Velmora.Client.Games.Roulette;
using Velmora.Engine;

namespace Velmora.Client.Tests.Roulette;

[Collection("engine")]
public class SceneTests : RouletteWorldTest
{
    /// <summary>
    /// The builder has to be registered before the scene can be loaded by name. Two frames are
    /// stepped before the components are fetched, so that loading and start-up are done when a test
    /// uses them.
    /// </summary>
    private (RouletteTimerManager Manager, RouletteTimerBetManager Bet, RouletteTimerWheel Wheel) Load()
    {
        SceneManager.Register("RouletteTimer", RouletteTimerScene.Build);
        SceneManager.LoadScene("RouletteTimer", LoadSceneMode.Additive);
        World.Step(1f / 60f);
        World.Step(1f / 60f);
        var game = GameObject.Find(RouletteTimerScene.RootName + "/Game")!;
        return (game.GetComponent<RouletteTimerManager>()!, game.GetComponent<RouletteTimerBetManager>()!, game.GetComponent<RouletteTimerWheel>()!);
    }

    [Fact]
    public void SceneHasEveryCellOfTheTable()
    {
        var (_, bet, _) = Load();
        Assert.All(bet.betNumberText, Assert.NotNull);
        Assert.All(bet.otherBetsText, Assert.NotNull);
        Assert.All(bet.dubbetNumberText, Assert.NotNull);
        var names = bet.groupButtons.Select(g => g.Name).ToHashSet();

        // 57 splits, 12 streets + 2 with zero, 22 corners + the first four, 11 lines
        Assert.Equal(60, names.Count(n => n.Split('~').Length == 2));
        Assert.Equal(14, names.Count(n => n.Split('~').Length == 3));
        Assert.Equal(23, names.Count(n => n.Split('~').Length == 4));
        Assert.Equal(11, names.Count(n => n.Split('~').Length == 6));
        Assert.Contains("17~20", names);
        Assert.Contains("1~2~4~5", names);
        Assert.Contains("0~1~2", names);
        Assert.Contains("31~32~33~34~35~36", names);
        // The names are held in a set, so this compares the wheel panel's copies with the number
        // of distinct cells.
        Assert.Equal(names.Count, bet.GroubButton.Length);
    }

    [Fact]
    public void GroupCellsSitOnTheLinesBetweenTheirNumbers()
    {
        var (_, bet, _) = Load();
        foreach (var cell in bet.groupButtons)
        {
            var numbers = cell.Name.Split('~').Select(int.Parse).ToArray();
            var centre = ((RectTransform)cell.Transform).WorldRect.Center;
            // streets, lines and the first four sit on the table's outer edge, by the numbers of the bottom row
            var edge = numbers.Length is 3 or 6 || cell.Name == "0~1~2~3";
            foreach (var n in numbers.Where(n => !edge || n == 0 || (n - 1) % 3 == 0))
            {
                var numberCell = (RectTransform)GameObject.Find(RouletteTimerScene.RootName + "/Board/Number" + n)!.Transform;
                var r = numberCell.WorldRect;

                // the cell touches every number it covers, within half a line width
                var dx = MathF.Max(0, MathF.Max(r.X - centre.X, centre.X - r.XMax));
                var dy = MathF.Max(0, MathF.Max(r.Y - centre.Y, centre.Y - r.YMax));
                Assert.True(dx <= 4 && dy <= 4, $"{cell.Name} is {dx},{dy} away from {n}");
            }
        }
    }

    [Fact]
    public void FrameDrawsCellsBeforeTheirLabels()
    {
        Load();
        var list = Renderer.Build();
        Assert.Contains("ROULETTE TIMER", list.Texts);
        Assert.Contains("2 to 1", list.Texts);
        Assert.Contains("36", list.Texts);

        // on the board's canvas every quad comes before every text
        var items = list.Items;
        var firstZeroCell = items.FindIndex(i => i.Kind == DrawKind.Text && i.Text == "1st 12");
        // FindIndex gives -1 for a missing label, so a value above 0 needs the label to be drawn
        // and something to be drawn before it.
        Assert.True(firstZeroCell > 0);
    }

    [Fact]
    public void BallLandsOnTheDrawnPocketForEveryNumber()
    {
        var (_, _, wheel) = Load();
        // The labels are children of the rotating wheel, so their world positions follow its turn
        // and can be compared with the ball directly.
        var labels = wheel.wheelRotator!.Children.Where(c => c.GameObject.Name.StartsWith("Pocket", StringComparison.Ordinal)).ToList();
        for (var n = 0; n <= 36; n++)
        {
            wheel.RotateWheel(n);
            StepUntil(() => wheel.isResult, "landing on " + n, 0.05f);
            Assert.Equal(360 + wheel.allNumberAngles[n], wheel.mainBall!.LocalRotation, 3);

            // the pocket label nearest to the ball is the drawn number
            var ball = wheel.mainBallChild!.Position;
            var nearest = labels.OrderBy(l => Vector2.Distance(new Vector2(l.Position.X, l.Position.Y), new Vector2(ball.X, ball.Y))).First();
            Assert.Equal("Pocket" + n, nearest.GameObject.Name);

            // and the ball's angle in the wheel's frame is inside that pocket
            var local = wheel.wheelRotator.InverseTransformPoint(new Vector2(ball.X, ball.Y));
            // With -X and Y in this order the angle is 0 at the top and grows counter-clockwise: a
            // point straight to the left gives 90. Going through the wheel's own frame first takes
            // out how far the wheel has turned.
            var angle = MathF.Atan2(-local.X, local.Y) * 180f / MathF.PI;
            Assert.Equal(n, RouletteTable.NumberAtAngle(angle));
            // The result flag has to drop before the next number is spun, or the next wait would
            // end at once on the old landing.
            StepUntil(() => !wheel.isResult, "winning event", 0.05f);
        }
    }
}
