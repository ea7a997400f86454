/*
 * Checks how the event bus keeps, finds and calls listeners registered under event names and under
 * type names, and how long the bus lives. The listeners A, B and S append to one `calls` list, so
 * an assertion on it checks both who ran and in what order. Warnings counts exact log texts, which
 * separates a dispatch that found listeners from one that found none. xUnit makes a new instance
 * for each test, so `calls` starts empty.
 */
using System.Reflection;
using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

/// <summary>
/// Its full name, namespace included, is the event key that a type-keyed test spells out as a
/// string, so moving or renaming this type breaks that test.
/// </summary>
public sealed class Payload
{
    public int Value { get; init; }
}

/// <summary>
/// Scenes, the bus and the log are reached through static members, and xUnit does not run classes
/// of one collection in parallel.
/// </summary>
[Collection("engine")]
public class EventBusTests : ClientTest
{
    private readonly List<string> calls = [];

    private void A() => calls.Add("A");

    private void B() => calls.Add("B");

    private void S(string s) => calls.Add("S:" + s);

    /// <summary>
    /// Compares the whole message, because "No listeners found for event: E" contains "listeners
    /// found for event: E" and a substring search would count both.
    /// </summary>
    private int Warnings(string text) => LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == text);

    [Fact]
    public void Names_are_the_89_of_the_three_classes()
    {
        // GetRawConstantValue works on const fields, so a public static field of another kind in
        // these classes fails the test.
        static string[] Values(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!).ToArray();
        var all = Values(typeof(EventsConstants)).Concat(Values(typeof(BaccaratEventsConstants))).Concat(Values(typeof(Rondex_EventsConstants))).ToArray();
        Assert.Equal(78, Values(typeof(EventsConstants)).Length);
        Assert.Equal(3, Values(typeof(BaccaratEventsConstants)).Length);
        Assert.Equal(8, Values(typeof(Rondex_EventsConstants)).Length);
        // 78 + 3 + 8 = 89 distinct values: no two names share a text, within a class or across
        // them, so listeners of different events cannot mix.
        Assert.Equal(89, all.Distinct().Count());
        Assert.Equal("SOCKET_RESET", EventsConstants.SOCKET_RESET);
        Assert.Equal("PELLAX_BET_STATUS", Rondex_EventsConstants.PELLAX_BET_STATUS);
    }

    [Fact]
    public void Dispatch_without_listeners_only_logs()
    {
        Bus.Dispatch(EventsConstants.SOCKET_RESET);
        Bus.Dispatch(EventsConstants.USER_DATA, "x");
        Assert.Equal(1, Warnings("No listeners found for event: SOCKET_RESET"));
        Assert.Equal(1, Warnings("No listeners found for event: USER_DATA"));
        Assert.Equal(0, Warnings("listeners found for event: SOCKET_RESET"));
    }

    [Fact]
    public void Listener_identity_is_target_and_method()
    {
        Bus.Subscribe("E", A);
        Bus.Subscribe("E", A);
        Bus.Subscribe("E", B);
        Bus.Dispatch("E");
        Assert.Equal(["A", "A", "B"], calls);
        // One line for the dispatch, though three listeners ran.
        Assert.Equal(1, Warnings("listeners found for event: E"));

        // a newly made callback of the same object and method removes the first copy only
        Bus.Unsubscribe("E", new Action(A));
        calls.Clear();
        Bus.Dispatch("E");
        Assert.Equal(["A", "B"], calls);

        // another object's callback of the same method is not equal
        var other = new EventBusTests2Helper();
        Bus.Unsubscribe("E", other.A);
        // The list still held A and B, since the helper's callback matched neither; when the last
        // listener goes, the name leaves EventNames too.
        Bus.Unsubscribe("E", A);
        Bus.Unsubscribe("E", B);
        Assert.DoesNotContain("E", Bus.EventNames);
        Bus.Dispatch("E");
        Assert.Equal(1, Warnings("No listeners found for event: E"));

        // removing from an absent name or a listener that is not there does nothing
        Bus.Unsubscribe<string>("absent", S);
    }

    [Fact]
    public void Typed_dispatch_walks_a_copy()
    {
        // Declared before First so that First can capture it, and assigned before any dispatch
        // runs.
        Action<string>? late = null;
        void First(string s)
        {
            calls.Add("first");
            // Changes the live list in mid-dispatch: `late` still runs this time and S does not,
            // and the second dispatch shows both changes took effect.
            Bus.Unsubscribe("T", late!);
            Bus.Subscribe<string>("T", S);
        }

        late = s => calls.Add("late");
        Bus.Subscribe<string>("T", First);
        Bus.Subscribe("T", late);
        Bus.Dispatch("T", "p");
        Assert.Equal(["first", "late"], calls);
        calls.Clear();
        Bus.Unsubscribe<string>("T", First);
        Bus.Dispatch("T", "q");
        Assert.Equal(["S:q"], calls);
    }

    [Fact]
    public void A_listener_that_unsubscribes_itself_during_a_plain_dispatch_does_not_break_it()
    {
        void Once()
        {
            calls.Add("once");
            Bus.Unsubscribe("P", Once);
        }

        Bus.Subscribe("P", Once);
        Bus.Subscribe("P", B);
        Bus.Dispatch("P");
        Bus.Dispatch("P");
        Assert.Equal(["once", "B", "B"], calls);
    }

    [Fact]
    public void A_failing_listener_stops_the_dispatch_and_reaches_the_caller()
    {
        Bus.Subscribe("F", A);
        // B, subscribed after the throwing listener, does not run, and the "listeners found" line
        // is not logged either.
        Bus.Subscribe("F", () => throw new InvalidOperationException("boom"));
        Bus.Subscribe("F", B);
        Assert.Throws<InvalidOperationException>(() => Bus.Dispatch("F"));
        Assert.Equal(["A"], calls);
        Assert.Equal(0, Warnings("listeners found for event: F"));
    }

    [Fact]
    public void A_listener_of_the_wrong_kind_is_a_type_error()
    {
        Bus.Subscribe<string>("K", S);
        // The stored listener takes a string, while these calls ask for one without a payload and
        // one taking an int.
        Assert.Throws<InvalidCastException>(() => Bus.Dispatch("K"));
        Assert.Throws<InvalidCastException>(() => Bus.Dispatch("K", 5));
    }

    [Fact]
    public void Type_keyed_operations_use_the_full_type_name()
    {
        var got = 0;
        void OnPayload(Payload p) => got += p.Value;
        Bus.Subscribe<Payload>(OnPayload);
        Assert.Contains("Velmora.Client.Tests.Core.Payload", Bus.EventNames);
        // The type-keyed call adds 3 and the same key given as a string adds 4; the 100 sent after
        // unsubscribing must not count, which leaves 7.
        Bus.Dispatch(new Payload { Value = 3 });
        Bus.Dispatch("Velmora.Client.Tests.Core.Payload", new Payload { Value = 4 });
        Bus.Unsubscribe<Payload>(OnPayload);
        Bus.Dispatch(new Payload { Value = 100 });
        Assert.Equal(7, got);
    }

    [Fact]
    public void UnsubscribeAll_removes_every_listener_of_one_target()
    {
        var other = new EventBusTests2Helper();
        Bus.Subscribe("X", A);
        Bus.Subscribe("X", other.A);
        Bus.Subscribe<string>("Y", S);
        // Matches on the target object across plain and typed listeners: X keeps the helper's
        // callback, and Y disappears because its one listener is gone.
        Bus.UnsubscribeAll(this);
        Assert.Equal(["X"], Bus.EventNames);
        Assert.Equal(1, Bus.ListenerCount("X"));
    }

    [Fact]
    public void The_bus_lives_in_the_active_scene_and_comes_back_empty_after_it_goes()
    {
        // The builder runs while Screen is loading, when Boot is still the active scene, so the
        // bus must belong to Boot.
        SceneManager.Register("Screen", s => Assert.Same(Boot, EventDispatcher.Instance.GameObject.Scene));
        SceneManager.LoadScene("Screen", LoadSceneMode.Additive);
        World.Step(1f / 60f);
        var first = EventDispatcher.Instance;
        Assert.Equal(EventDispatcher.ObjectName, first.GameObject.Name);
        first.Subscribe("E", A);

        // a single-mode reload of the boot scene takes the bus with it
        SceneManager.LoadScene("Boot", LoadSceneMode.Single);
        World.Step(1f / 60f);
        var second = EventDispatcher.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.ListenerCount("E"));

        World.Reset();
        // Read through the lower-case member, since asking `Instance` gives a new bus when the old
        // one is gone.
        Assert.Null(EventDispatcher.instance);
    }

    private sealed class EventBusTests2Helper
    {
        public void A()
        {
        }
    }
}
