/*
 * Tests the wheel's spin and the highlighting of table areas on small hand-made objects, without
 * loading the table scene. MakeWheel and MakeHighlighter fill the public fields that a scene would
 * otherwise set, and the tests then call the component or raise its bus event. A spin is followed
 * through its phases by stepping time: the orbit shrinks, the ball lands, the result flag rises
 * and the winning event comes later. Highlights are judged by the name of the sprite each cell
 * shows and by its colour.
 */
using Velmora.Client.Games.Roulette;
using Velmora.Engine;

namespace Velmora.Client.Tests.Roulette;

[Collection("engine")]
public class WheelAndHighlightTests : RouletteWorldTest
{
    /// <summary>
    /// The ball hangs on a pivot under the wheel face. Turning the pivot moves the ball round the
    /// wheel, and the ball's local Y is its distance from the centre, which is what the orbit
    /// fields control.
    /// </summary>
    private RouletteTimerWheel MakeWheel()
    {
        var root = GameObject.CreateIn(Boot, "WheelTest");
        var face = GameObject.CreateUI("Wheel", root.Transform);
        var pivot = GameObject.CreateUI("Pivot", face.Transform);
        var ball = GameObject.CreateUI("Ball", pivot.Transform);
        var wheel = root.AddComponent<RouletteTimerWheel>();
        wheel.wheelRotator = face.Transform;
        wheel.mainBall = pivot.Transform;
        wheel.mainBallChild = ball.Transform;
        wheel.Blackimage = GameObject.CreateUI("Black", root.Transform);
        wheel.Redimage = GameObject.CreateUI("Red", root.Transform);
        wheel.Greenimage = GameObject.CreateUI("Green", root.Transform);
        // One short frame lets the component start before a test spins it.
        World.Step(0.01f);
        return wheel;
    }

    /// <summary>
    /// The same landing is asked for at frame lengths from a sixtieth of a second to 0.37 seconds.
    /// The angle is compared without tolerance, so the last step must set the end value and not
    /// merely come close to it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    [InlineData(0.37f)]
    public void SpinEndsOnExactlyThreeSixtyPlusTheNumbersAngle(float frame)
    {
        var wheel = MakeWheel();
        // The pivot starts at an odd angle, as after an earlier spin, to show that the end does
        // not depend on the start.
        wheel.mainBall!.LocalRotation = 123;
        wheel.RotateWheel(17);
        StepUntil(() => wheel.isResult, "landing", frame);
        Assert.Equal(360 + wheel.allNumberAngles[17], wheel.mainBall.LocalRotation);
        Assert.InRange(wheel.initialRotation, 0f, 360f);
        Assert.Equal(wheel.orbitEnd, wheel.mainBallChild!.LocalPosition.Y);
        // 17 is a black number, so just the black picture may be showing.
        Assert.True(wheel.Blackimage!.ActiveSelf);
        Assert.False(wheel.Redimage!.ActiveSelf || wheel.Greenimage!.ActiveSelf);
    }

    /// <summary>
    /// This spin is started by the bus event instead of a direct call, which covers the
    /// subscription too. Landing and winning event are both noticed at frame ends of 0.1 seconds,
    /// hence the slack above 2.5.
    /// </summary>
    [Fact]
    public void WinningEventComesTwoAndAHalfSecondsAfterTheLanding()
    {
        var wheel = MakeWheel();
        var raised = 0;
        Bus.Subscribe("ROULETTE_TIMER_WINNING_EVENT", () => raised++);
        Bus.Dispatch("ROULETTE_TIMER_WINNING_NUMBER_EVENT", 0);
        StepUntil(() => wheel.isResult, "landing", 0.1f);
        Assert.True(wheel.Greenimage!.ActiveSelf);
        var landedAt = Time.TimeSinceStart;

        StepUntil(() => raised > 0, "winning event", 0.1f);
        var wait = Time.TimeSinceStart - landedAt;
        Assert.InRange(wait, 2.5, 2.65);
        Assert.Equal(1, raised);
        // Five more seconds show that the event is not raised again.
        World.StepSeconds(5, 0.1f);
        Assert.Equal(1, raised);
        Assert.False(wheel.wheelAlwaysRotate);
    }

    /// <summary>
    /// After 0.1 and 7.5 seconds the spin is 7.6 seconds old: the orbit has reached its end, but
    /// the wheel still counts as rotating. Another 0.6 takes it to 8.2, past the end of the
    /// rotation.
    /// </summary>
    [Fact]
    public void OrbitShrinksOverSevenSecondsAndSettlesAtEight()
    {
        var wheel = MakeWheel();
        wheel.RotateWheel(5);
        World.Step(0.1f);
        Assert.InRange(wheel.radius, wheel.orbitEnd, wheel.orbitStart);
        World.StepSeconds(7.5f, 0.1f);
        Assert.Equal(wheel.orbitEnd, wheel.radius);
        Assert.True(wheel.isRotate);
        World.StepSeconds(0.6f, 0.1f);
        Assert.False(wheel.isRotate);
        Assert.True(wheel.hasReached4Seconds);
    }

    [Fact]
    public void NumbersOutsideTheWheelAreIgnored()
    {
        var wheel = MakeWheel();
        wheel.RotateWheel(37);
        wheel.RotateWheel(-1);
        Assert.False(wheel.IsSpinning);
    }

    /// <summary>
    /// Both sprites share one white texture and differ by name, which is what Lit looks at. Cells
    /// start with the normal sprite and the transparent colour, so a restored cell can be compared
    /// with its starting state.
    /// </summary>
    private HighlightNumbers MakeHighlighter()
    {
        var go = GameObject.CreateIn(Boot, "Highlight");
        var hl = go.AddComponent<HighlightNumbers>();
        var normal = new Sprite(Graphic.WhiteTexture, "normal");
        var lit = new Sprite(Graphic.WhiteTexture, "lit");
        Image Cell(string name) => GameObject.CreateUI(name, go.Transform).AddComponent<Image>();
        hl.Numbers = Enumerable.Range(0, 37).Select(n => (Image?)Cell("n" + n)).ToArray();
        hl.normals = Enumerable.Repeat<Sprite?>(normal, 37).ToArray();
        hl.highlights = Enumerable.Repeat<Sprite?>(lit, 37).ToArray();
        hl.miscBet = Enumerable.Range(0, 12).Select(n => (Image?)Cell("m" + n)).ToArray();
        hl.miscNormal = Enumerable.Repeat<Sprite?>(normal, 12).ToArray();
        hl.miscHighlight = Enumerable.Repeat<Sprite?>(lit, 12).ToArray();
        hl.greenNumbers = Enumerable.Range(0, 18).Select(n => (Image?)Cell("g" + n)).ToArray();
        hl.greennormals = Enumerable.Repeat<Sprite?>(normal, 18).ToArray();
        hl.greenhighlights = Enumerable.Repeat<Sprite?>(lit, 18).ToArray();
        hl.redNumbers = Enumerable.Range(0, 18).Select(n => (Image?)Cell("r" + n)).ToArray();
        hl.rednormals = Enumerable.Repeat<Sprite?>(normal, 18).ToArray();
        hl.redhighlights = Enumerable.Repeat<Sprite?>(lit, 18).ToArray();
        hl.alphaZero = new Color(1, 1, 1, 0);
        hl.alphaOne = new Color(1, 1, 1, 1);
        foreach (var img in hl.Numbers.Concat(hl.miscBet).Concat(hl.greenNumbers).Concat(hl.redNumbers))
        {
            img!.Sprite = normal;
            img.Color = hl.alphaZero;
        }

        return hl;
    }

    private static int[] Lit(HighlightNumbers hl) =>
        Enumerable.Range(0, 37).Where(n => hl.Numbers[n]!.Sprite!.Name == "lit").ToArray();

    /// <summary>
    /// Each row gives the area, the value passed to the highlighter and the numbers it must light.
    /// A column value is its lowest number, so 3 means 3, 6, 9 up to 36. Dozen and half take their
    /// first number as well, and parity 2 lights 2 to 36 without zero.
    /// </summary>
    public static TheoryData<string, int, int[]> Areas => new()
    {
        { "column", 3, Enumerable.Range(0, 12).Select(k => 3 + (3 * k)).ToArray() },
        { "column", 1, Enumerable.Range(0, 12).Select(k => 1 + (3 * k)).ToArray() },
        { "dozen", 13, Enumerable.Range(13, 12).ToArray() },
        { "half", 19, Enumerable.Range(19, 18).ToArray() },
        { "parity", 2, Enumerable.Range(1, 18).Select(k => 2 * k).ToArray() },
        { "number", 0, [0] },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void AreaLightsExactlyItsNumbersAndRestoresThem(string area, int v, int[] numbers)
    {
        var hl = MakeHighlighter();
        // Every area has a method to light it and one to restore it. The casts in the first arm
        // fix the pair's type for the other arms.
        var (on, off) = area switch
        {
            "column" => ((Action<int>)hl.TwotoOneHighlight, (Action<int>)hl.TwotoOneNormal),
            "dozen" => (hl.FirstSecondThrid_12Highlight, hl.FirstSecondThrid_12Normal),
            "half" => (hl.NineteenToThirtySixHighlight, hl.NineteenToThirtySixNormal),
            "parity" => (hl.OddOrEvenHighlight, hl.OddOrEvenNormal),
            _ => (hl.NumberHighlight, hl.NumberNormal),
        };
        on(v);
        // The whole list is compared, so a neighbour lit by mistake fails just like a number left
        // dark.
        Assert.Equal(numbers, Lit(hl));
        Assert.All(numbers, n => Assert.Equal(hl.alphaOne, hl.Numbers[n]!.Color));
        off(v);
        Assert.Empty(Lit(hl));
        Assert.All(hl.Numbers, img => Assert.Equal(hl.alphaZero, img!.Color));
    }

    /// <summary>
    /// The general reset covers the numbers and the outside fields. The red and green groups have
    /// cells of their own and stay lit until their own reset is called, as RedNormal shows at the
    /// end.
    /// </summary>
    [Fact]
    public void OverAllNormalLeavesTheColourGroups()
    {
        var hl = MakeHighlighter();
        hl.TwotoOneHighlight(2);
        hl.MiscHighlight(4);
        hl.RedHighlight();
        hl.GreenHighlight();
        hl.OverAllNormal();
        Assert.Empty(Lit(hl));
        Assert.Equal("normal", hl.miscBet[4]!.Sprite!.Name);
        Assert.All(hl.redNumbers, img => Assert.Equal("lit", img!.Sprite!.Name));
        Assert.All(hl.greenNumbers, img => Assert.Equal(hl.alphaOne, img!.Color));
        hl.RedNormal();
        Assert.All(hl.redNumbers, img => Assert.Equal("normal", img!.Sprite!.Name));
    }
}
