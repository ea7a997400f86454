/*
 * Checks the geometry and the starting card objects of the loaded Andar Bahar scene. Both tests
 * call LoadTable first, because RectOf and Round then read live objects from that scene. Positions
 * are compared as world rectangles, so panels and card slots under different parents share one
 * coordinate system.
 */
using Velmora.Client.Games.Cards;
using Velmora.Engine;
using Velmora.Engine.Art;

namespace Velmora.Client.Tests.AndarBahar;

[Collection("engine")]
public class SceneTests : AndarBaharTest
{
    /// <summary>
    /// The path is relative to the scene root; a renamed or missing object ends in a null reference
    /// here, not in an assertion message.
    /// </summary>
    private static Rect RectOf(string path) => ((RectTransform)GameObject.Find(AndarBaharScene.RootName + "/" + path)!.Transform).WorldRect;

    [Fact]
    public void PanelsAndCardPlacesDoNotOverlap()
    {
        LoadTable();
        string[] panels = ["TopBar", "HistoryStrip", "Joker", "Clock", "Shoe", "Limits", "Rows/AndarRow", "Rows/BaharRow", "BottomBar"];
        var rects = panels.Select(RectOf).ToArray();
        var screen = CanvasSpace.ScreenRect;
        for (var i = 0; i < rects.Length; i++)
        {
            Assert.True(rects[i].X >= screen.X && rects[i].XMax <= screen.XMax && rects[i].Y >= screen.Y && rects[i].YMax <= screen.YMax, panels[i] + " leaves the window");
            // Starting at i + 1 compares each pair once and never a panel with itself: 9 panels
            // give 36 pairs.
            for (var j = i + 1; j < rects.Length; j++)
            {
                Assert.False(rects[i].Overlaps(rects[j]), panels[i] + " overlaps " + panels[j]);
            }
        }

        foreach (var (row, slots) in new[] { ("Rows/AndarRow", Round.Andarcards), ("Rows/BaharRow", Round.Baharcards) })
        {
            var r = RectOf(row);
            var places = slots.Take(ABCardThrow.RowSlots).Select(c => c!.RectTransform!.WorldRect).ToArray();
            Assert.All(places, p => Assert.True(p.X >= r.X && p.XMax <= r.XMax && p.Y >= r.Y && p.YMax <= r.YMax));
            Assert.All(places.Zip(places.Skip(1)), pair => Assert.False(pair.First.Overlaps(pair.Second)));
            // One slot exists beyond the places checked above.
            Assert.Equal(ABCardThrow.RowSlots + 1, slots.Length);
        }
    }

    [Fact]
    public void ShoeHoldsACardObjectForEveryThrowOfAWholeDeck()
    {
        LoadTable();
        var holder = Round.cardHolder!;
        for (var k = 0; k < ABCardThrow.CardObjects; k++)
        {
            var card = holder.Find(k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.NotNull(card);
            Assert.False(card!.GameObject.GetComponent<CardView>()!.FaceUp);
        }
    }
}
