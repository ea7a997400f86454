/*
 * Tests the wheel's spin and the routing of Pellax messages. For the wheel, a spin is started with
 * a number and a payload, frames are stepped until it stops, and the final angle and the payload
 * handed to the callback are compared. For the router, messages are put in the inbox and the
 * events they raise are recorded, including names that must be left alone. The callback results of
 * a test gather in one shared list.
 */
using Velmora.Client.Games.Draw;
using Velmora.Engine;

namespace Velmora.Client.Tests.Pellax;

[Collection("engine")]
public class PellaxWheelAndRouterTests : PellaxTest
{
    private readonly List<string> done = [];

    private Transform Face => Wheel.wheel!;

    private bool Spin(int number, float duration = 1f, int segments = 10) => Wheel.StartSpin<string>(number, segments, duration, done.Add, "data" + number);

    /// <summary>
    /// The list holds the angle before the start, the angle right after it, and then one angle per
    /// frame until the wheel stops.
    /// </summary>
    private List<float> AnglesOfSpin(int number, float duration = 1f)
    {
        var angles = new List<float> { Face.LocalRotation };
        Assert.True(Spin(number, duration));
        angles.Add(Face.LocalRotation);
        while (Wheel.isSpinning)
        {
            World.Step(Frame);
            angles.Add(Face.LocalRotation);
        }

        return angles;
    }

    /// <summary>
    /// A number rests at 36 degrees times its value, whatever the start angle: 7 gives 252 and 9
    /// gives 324.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(7, 252f)]
    [InlineData(9, 324f)]
    public void ASpinLandsExactlyOnTheNumbersAngle(int number, float angle)
    {
        Face.LocalRotation = 100f;
        AnglesOfSpin(number);
        Assert.Equal(angle, Face.LocalRotation);
        Assert.Equal(number, WheelPocketUnderPointer());
        Assert.Equal(["data" + number], done);
        Assert.True(LogSink.Contains($"Rondex: Final angle = {angle} for number {number}"));
    }

    /// <summary>
    /// A multiplier of 1 adds five full turns, or 1800 degrees, to the number's angle, and -1
    /// subtracts them: 252 + 1800 = 2052 and 252 - 1800 = -1548. With 0 the wheel goes straight to
    /// the angle.
    /// </summary>
    public static TheoryData<float, int, float> Turns => new()
    {
        // multiplier, number, distance from 0
        { -1f, 7, -1548f },
        { -1f, 0, -1800f },
        { 1f, 7, 2052f },
        { 0f, 7, 252f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void TheMultiplierSetsTurnsAndDirection(float multiplier, int number, float distance)
    {
        Wheel.spinSpeedMultiplier = multiplier;
        Face.LocalRotation = 0f;
        var angles = AnglesOfSpin(number, 2f);

        // unwrap the per-frame angles to see the whole travel
        var travel = 0f;
        for (var i = 1; i < angles.Count; i++)
        {
            var step = angles[i] - angles[i - 1];
            // The nearest whole turn is removed from each step, so 350 to 10 counts as +20 and not
            // -340. This holds only while the wheel moves less than half a turn per frame, which
            // the 2-second spin ensures.
            step -= 360f * MathF.Round(step / 360f);
            travel += step;
        }

        Assert.Equal(distance, travel, 0.5f);
        // Starting a spin must not move the wheel before the first frame.
        Assert.Equal(angles[0], angles[1]);
    }

    [Fact]
    public void AZeroDurationJumpsAndCallsBackAtOnce()
    {
        Assert.True(Spin(4, 0f));
        Assert.False(Wheel.isSpinning);
        Assert.Equal(144f, Face.LocalRotation);
        Assert.Equal(["data4"], done);
    }

    [Theory]
    [InlineData(10, 10, "Invalid winning number. It should be between 0 and 9.")]
    [InlineData(-1, 10, "Invalid winning number. It should be between 0 and 9.")]
    [InlineData(0, 0, "Segment count must be greater than 0.")]
    public void RefusedStartsAreLoggedAndNeverCallBack(int number, int segments, string error)
    {
        Face.LocalRotation = 30f;
        Assert.False(Spin(number, 1f, segments));
        Assert.Contains(LogSink.Entries, e => e.Message == error && e.Level == LogLevel.Error);
        // The refused count of 0 must not be stored, or the wheel would lose its valid 10
        // segments.
        Assert.Equal(10, Wheel.segmentCount);
        // Ninety frames outlast the 1-second spin, so a callback that came late would be seen.
        Frames(90);
        Assert.Empty(done);
        Assert.Equal(30f, Face.LocalRotation);
    }

    [Fact]
    public void AStartWhileSpinningIsDropped()
    {
        Assert.True(Spin(3));
        // The running spin keeps its target and callback: the wheel stops at 3 * 36 = 108, and
        // only then is a new start accepted.
        Assert.False(Spin(5));
        while (Wheel.isSpinning)
        {
            World.Step(Frame);
        }

        Assert.Equal(["data3"], done);
        Assert.Equal(108f, Face.LocalRotation);
        Assert.True(Spin(5));
    }

    [Fact]
    public void TheCallbackMayStartTheNextSpin()
    {
        var second = false;
        // The wheel has to count as stopped before it calls back, since the inner start would
        // otherwise be refused.
        Wheel.StartSpin<string>(1, 10, 0.2f, _ => second = Wheel.StartSpin<string>(2, 10, 0.2f, done.Add, "next"), "first");
        Frames(40);
        Assert.True(second);
        Assert.Equal(["next"], done);
    }

    /// <summary>
    /// The curve is 1 - (1 - t)^3, so halfway through the time 1 - 0.125 = 0.875 of the way is
    /// done. Times outside 0 to 1 are held at the ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.875f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void TheEaseIsCubicOutClamped(float t, float f) => Assert.Equal(f, Rondex_SpinWheel.EaseOutCubic(t), 4);

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(720f, 0f)]
    [InlineData(725f, 5f)]
    public void AnglesNormaliseIntoOneTurn(float angle, float normal) => Assert.Equal(normal, Rondex_SpinWheel.NormalizeAngle(angle), 3);

    // ---- the router ----

    public static TheoryData<string, string?> Routes => new()
    {
        { "pellax_wheel_current_time", Rondex_EventsConstants.PELLAX_CURRENT_TIME },
        { "pellax_timer_history", Rondex_EventsConstants.PELLAX_TIMER_HISTORY },
        { "pellax_timer_update", Rondex_EventsConstants.PELLAX_TIMER_UPDATE },
        { "Pellax_timer_win_no", Rondex_EventsConstants.PELLAX_WIN_NO },
        { "pellax_wheel_running_time", Rondex_EventsConstants.PELLAX_WHEEL_RUNNING_TIME },
        { "BET_ACCEPTED", Rondex_EventsConstants.PELLAX_BET_STATUS },
        { "BET_REJECTED", Rondex_EventsConstants.PELLAX_BET_STATUS },
        { "pellax_timer_win_no", null },
        { "roulette_current_time", null },
        { "add_user_coins", null },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void TheRouterTakesOnlyItsOwnNamesBeforeTheMainRouter(string msg, string? eventName)
    {
        var seen = new List<string>();
        // Accepted and rejected bets share one event, so repeated names are dropped; a double
        // subscription would record one message twice.
        foreach (var name in Routes.Select(r => (string?)r[1]).OfType<string>().Distinct())
        {
            Bus.Subscribe<string>(name, text => seen.Add(name + " " + text));
        }

        var text = "{\"msg\":\"" + msg + "\",\"session_id\":\"K1\"}";
        Globe.Inbox.Enqueue(text);
        Receiver.RouteInbox();

        // The text must arrive unchanged and only once. Names are matched by case:
        // Pellax_timer_win_no is taken and pellax_timer_win_no is not.
        Assert.Equal(eventName is null ? [] : [eventName + " " + text], seen);
    }

    [Fact]
    public void ABetAcceptanceReachesTheRoundThroughTheInboxAndTheRouterLeavesWithTheScene()
    {
        Assert.Single(Receiver.Routers);
        Globe.Inbox.Enqueue("{\"session_id\":\"K1\",\"game_name\":\"Rondex_Timer\",\"total_bet\":30,\"current_time\":9,\"msg\":\"BET_ACCEPTED\"}");
        World.Step(Frame);
        Assert.Equal(30, Board.totalBetAmount);
        // The step that routes the message may also count the clock down by a frame, so a small
        // range below 9 is accepted.
        Assert.InRange(Manager.currentTime, 8.9f, 9f);
        Assert.False(LogSink.Contains("SocketController.ActiveGame"));

        Manager.GoToLobby();
        Frames(3);
        Assert.Empty(Receiver.Routers);
    }

    private int WheelPocketUnderPointer()
    {
        // the scene puts number n on painted pocket (10 - n) % 10
        var pocket = Velmora.Engine.Art.WheelGeometry.PocketAtTop(10, Face.LocalRotation);
        // The same formula turns a number into its pocket and back: number 7 lies on pocket 3, and
        // (10 - 3) % 10 is 7. The modulo keeps 0 on pocket 0.
        return (10 - pocket) % 10;
    }
}
