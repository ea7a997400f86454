/*
 * Checks the moving and clickable parts of the table one by one: the reels, the bet tabs, the coin
 * hover and the cell grid. Reels are started with RotateWheel and carried forward by stepping
 * time, then judged by their spinning flag and final Angle. Tabs and grid are driven through their
 * own methods and through Bus events, and judged by flags, sprites and the event payload. A table
 * must be loaded first, since the objects under test are taken from it.
 */
using Velmora.Client.Games.Draw;
using Velmora.Engine;
using Velmora.Engine.Art;

namespace Velmora.Client.Tests.Holvane;

[Collection("engine")]
public class ReelAndSelectorTests : HolvaneTest
{
    [Theory]
    [InlineData(0f, false, 1800f)]
    [InlineData(123f, false, 1800f)]
    [InlineData(-50f, true, -1800f)]
    public void AReelSpunToZeroEndsOnWholeTurns(float start, bool opposite, float end)
    {
        LoadTable();
        var reel = Manager.spinSingleWheel1!;
        reel.isRotateOpposite = opposite;
        reel.Angle = start;
        // The last argument is the spin time in seconds: the reel still turns after 1 and has
        // stopped by 2.2.
        reel.RotateWheel("0", 0, 2);
        Step(1f);
        Assert.True(reel.spinning);
        Assert.Equal("00", Manager.timerText!.Content);
        Step(1.2f);
        Assert.False(reel.spinning);
        // 1800 is five whole turns of 360. Starting from 123 gives the same end as starting from
        // 0, so the end angle does not depend on where the reel stood.
        Assert.Equal(end, reel.Angle);
    }

    [Fact]
    public void ASpinOfNoTimeEndsInItsFirstStep()
    {
        LoadTable();
        var reel = Manager.spinSingleWheel2!;
        reel.RotateWheel("7", 0, 0);
        World.Step(0.016f);
        Assert.False(reel.spinning);
        // Ten pockets take 36 degrees each, so digit 7 ends 7 * 36 = 252 short of the five full
        // turns: 1800 - 252 = 1548.
        Assert.Equal(1548f, reel.Angle);
    }

    [Fact]
    public void RestAnglesPutTheDigitUnderThePointer()
    {
        LoadTable();
        var reel = Manager.spinSingleWheel3!;
        for (var d = 0; d < 10; d++)
        {
            reel.AngleSet(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(d, WheelGeometry.PocketAtTop(10, reel.Angle));
        }
    }

    [Fact]
    public void TabsOpenSwitchAndClose()
    {
        LoadTable();
        var tabs = GameObject.Find(HolvaneScene.RootName + "/BottomBar")!.GetComponent<TripleAnimControl>()!;
        tabs.ActiveAnim("Single");
        Assert.True(tabs.isSingle);
        Assert.True(tabs.Bools["Single"]);
        // A second click on the open tab closes it, which sets the SingleToSingle flag.
        tabs.ActiveAnim("Single");
        Assert.False(tabs.isSingle);
        Assert.True(tabs.Bools["SingleToSingle"]);

        tabs.ActiveAnim("Single");
        tabs.ActiveAnim("Double");
        Assert.Equal((false, true, false), (tabs.isSingle, tabs.isDouble, tabs.isTriple));
        // Opening Double while Single is open also runs Single's closing animation, so two flags
        // change for one click.
        Assert.True(tabs.Bools["SingleToSingle"]);
        Assert.False(tabs.Bools["Single"]);
        Assert.True(tabs.Bools["Double"]);
        Assert.Same(tabs.yellowSprite, tabs.doubleImage!.Sprite);
        Assert.Same(tabs.greenSprite, tabs.singleImage!.Sprite);

        Bus.Dispatch(EventsConstants.HOLVANE_ANIMATION_RESET_EVENT);
        Assert.False(tabs.isDouble);
        Assert.Equal("", tabs.storeBetname);
        Assert.True(tabs.Bools["DoubleToDouble"]);
        // Emptying the flags lets the second reset show that, with no tab open, no closing
        // animation is requested.
        tabs.Bools.Clear();
        Bus.Dispatch(EventsConstants.HOLVANE_ANIMATION_RESET_EVENT);
        Assert.Empty(tabs.Bools);

        // A name that matches no tab leaves all three closed and their images green.
        tabs.ActiveAnim("Quad");
        Assert.Equal((false, false, false), (tabs.isSingle, tabs.isDouble, tabs.isTriple));
        Assert.Same(tabs.greenSprite, tabs.tripleImage!.Sprite);
    }

    [Fact]
    public void HoverExitWithoutEnterLeavesTheScale()
    {
        LoadTable();
        var go = GameObject.CreateUI("Coin", Board.Transform);
        var hover = go.AddComponent<MouseHoverHighlight>();
        World.Step(0.016f);
        go.Transform.LocalScale = new System.Numerics.Vector3(3, 3, 1);
        // The scale of 3 is neither the resting 1 nor the hovered 2.2, so an exit that wrote
        // either value would be noticed.
        hover.MouseExitCoin();
        Assert.Equal(new System.Numerics.Vector3(3, 3, 1), go.Transform.LocalScale);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        hover.MouseEnterCoin();
        Assert.Equal(new System.Numerics.Vector3(2.2f, 2.2f, 2.2f), go.Transform.LocalScale);
    }

    [Fact]
    public void ClicksOnTheGridCarryTheCellName()
    {
        LoadTable();
        string? name = null;
        Bus.Subscribe<string>(EventsConstants.HOLVANE_BET_DOUBLE_EVENT, n => name = n);
        var grid = GameObject.Find(HolvaneScene.RootName + "/Board/Doubles")!.GetComponent<HolvaneCellGrid>()!;
        Assert.Equal(7, grid.CellAt(grid.WorldCenter(7)));
        // A point 27.5 to the right of the centre lies in no cell and gives -1, not the nearest
        // index.
        Assert.Equal(-1, grid.CellAt(grid.WorldCenter(7) + new System.Numerics.Vector2(27.5f, 0)));
        grid.onClick!(7);
        // The event carries the name as text padded to two digits, not the index 7.
        Assert.Equal("07", name);
        Assert.True(LogSink.Contains("button name -->07"));
    }
}
