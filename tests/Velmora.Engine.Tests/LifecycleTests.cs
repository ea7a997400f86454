/*
 * Pins down when the engine calls component methods, loads and unloads scenes, and resumes
 * coroutines. Tests advance time by hand with World.Step and compare what was recorded: Probe
 * writes each callback to a static list, with the frame number for Start and Update, while Runner
 * only hosts coroutines and collects marks. Several operations take effect during a later step and
 * not at the call, so the checks before and after a step matter equally.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

[Collection("engine")]
public sealed class LifecycleTests : EngineTest
{
    private sealed class Probe : Component
    {
        public static List<string> Calls { get; } = [];

        /// <summary>
        /// Awake and OnEnable run inside AddComponent on an active object, so a tag assigned
        /// afterwards appears only from the next callback on.
        /// </summary>
        public string Tag2 { get; set; } = "p";

        protected internal override void Awake() => Calls.Add(Tag2 + ":awake");

        protected internal override void OnEnable() => Calls.Add(Tag2 + ":enable");

        protected internal override void Start() => Calls.Add(Tag2 + ":start@" + Time.FrameCount);

        protected internal override void Update() => Calls.Add(Tag2 + ":update@" + Time.FrameCount);

        protected internal override void OnDisable() => Calls.Add(Tag2 + ":disable");

        protected internal override void OnDestroy() => Calls.Add(Tag2 + ":destroy");
    }

    /// <summary>
    /// The list is static and outlives each test instance, so it must be emptied before every test.
    /// </summary>
    public LifecycleTests() => Probe.Calls.Clear();

    /// <summary>
    /// Start waits for the first step and runs just before that frame's Update. Destroy only marks
    /// the object: it still gets its third Update, then OnDisable and OnDestroy before the step
    /// ends.
    /// </summary>
    [Fact]
    public void Steps_run_in_documented_order_and_destroy_lands_at_frame_end()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(["p:awake", "p:enable"], Probe.Calls);

        World.Step(0.1f);
        World.Step(0.1f);
        EngineObject.Destroy(go);
        Assert.True(EngineObject.IsAlive(go));
        World.Step(0.1f);
        Assert.False(EngineObject.IsAlive(go));
        Assert.Equal(["p:awake", "p:enable", "p:start@1", "p:update@1", "p:update@2", "p:update@3", "p:disable", "p:destroy"], Probe.Calls);
    }

    /// <summary>
    /// The first step passes without callbacks, so after activation Start and the first Update
    /// carry frame 2. Deactivation calls OnDisable at once, with no step needed.
    /// </summary>
    [Fact]
    public void Inactive_object_defers_awake_until_activated()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Probe>();
        World.Step(0.1f);
        Assert.Empty(Probe.Calls);
        go.SetActive(true);
        World.Step(0.1f);
        Assert.Equal(["p:awake", "p:enable", "p:start@2", "p:update@2"], Probe.Calls);
        go.SetActive(false);
        Assert.Equal("p:disable", Probe.Calls[^1]);
    }

    /// <summary>
    /// Lookup by name skips objects that are inactive through a parent, even though the child's own
    /// flag stays true. That flag is why the child returns with its parent.
    /// </summary>
    [Fact]
    public void Deactivating_a_parent_disables_children_but_keeps_their_own_flag()
    {
        var parent = new GameObject("parent");
        var child = GameObject.Create("child", parent.Transform);
        child.AddComponent<Probe>().Tag2 = "c";
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Contains("c:disable", Probe.Calls);
        Assert.Null(GameObject.Find("child"));
        parent.SetActive(true);
        Assert.Equal("child", GameObject.Find("parent/child")?.Name);
    }

    /// <summary>
    /// LoadScene only queues the work; the next step runs the registered builder, and Start follows
    /// in that same frame. An additive load leaves Boot active, so it also receives new objects.
    /// </summary>
    [Fact]
    public void Loaded_scene_is_built_next_frame_and_unload_finishes_a_frame_later()
    {
        SceneManager.Register("Lobby", s => GameObject.CreateIn(s, "lobbyRoot").AddComponent<Probe>().Tag2 = "l");
        SceneManager.LoadScene("Lobby", LoadSceneMode.Additive);
        Assert.False(SceneManager.IsLoaded("Lobby"));
        World.Step(0.1f);
        Assert.True(SceneManager.IsLoaded("Lobby"));
        Assert.Equal("Boot", SceneManager.GetActiveScene()!.Name);
        Assert.Contains("l:start@1", Probe.Calls);

        // objects made at run time without a scene land in the active (boot) scene
        var loose = new GameObject("loose");
        Assert.Equal("Boot", loose.Scene.Name);

        var op = SceneManager.UnloadSceneAsync("Lobby")!;
        Assert.False(op.IsDone);
        World.Step(0.1f);
        Assert.True(op.IsDone);
        Assert.False(SceneManager.IsLoaded("Lobby"));
        Assert.Null(GameObject.Find("lobbyRoot"));
        Assert.Contains("l:destroy", Probe.Calls);
    }

    [Fact]
    public void Persistent_object_survives_a_single_load()
    {
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var other = new GameObject("other");
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next", LoadSceneMode.Single);
        World.Step(0.1f);
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.False(EngineObject.IsAlive(other));
        Assert.Equal("keeper", GameObject.Find("keeper")?.Name);
    }

    /// <summary>
    /// A wrong name must not throw. It is logged, and the boot scene remains the only one.
    /// </summary>
    [Fact]
    public void Unknown_scene_is_reported_and_nothing_loads()
    {
        SceneManager.LoadScene("Nope", LoadSceneMode.Additive);
        World.Step(0.1f);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.True(LogSink.Contains("Nope"));
    }

    private sealed class Runner : Component
    {
        public List<string> Marks { get; } = [];
    }

    /// <summary>
    /// With steps of 0.1, a wait of 0.25 is still short after 0.2 and ends in the third frame, at
    /// 0.3. Yielding null waits one frame.
    /// </summary>
    public static IEnumerable<object[]> Waits() =>
    [
        [new WaitForSeconds(0.25f), 3],
        [new WaitForSecondsRealtime(0.25f), 3],
        [null!, 1],
    ];

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routine_resumes_on_the_first_frame_after_its_wait(object? wait, int frames)
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var done = false;
        IEnumerator Body()
        {
            yield return wait;
            done = true;
        }

        r.StartCoroutine(Body());
        var steps = 0;
        // The cap of 10 steps ends the loop if the routine never resumes, and the count then fails
        // the check.
        while (!done && steps < 10)
        {
            World.Step(0.1f);
            steps++;
        }

        Assert.Equal(frames, steps);
    }

    [Fact]
    public void Scaled_wait_ignores_real_time_when_paused_but_realtime_wait_does_not()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.2f);
            r.Marks.Add("scaled");
        }

        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.2f);
            r.Marks.Add("real");
        }

        // Five steps make 0.5 seconds of real time, but a scale of 0 adds nothing to the scaled
        // clock.
        Time.TimeScale = 0;
        r.StartCoroutine(Scaled());
        r.StartCoroutine(Real());
        World.StepFrames(5, 0.1f);
        Assert.Equal(["real"], r.Marks);
    }

    [Fact]
    public void Routines_stop_with_their_component_and_end_of_frame_runs_after_updates()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        r.StartCoroutine(Forever());
        World.StepFrames(3, 0.1f);
        // StartCoroutine runs the body up to its first yield, so three frames give four ticks.
        // Destruction lands at the end of a frame, which allows a fifth tick and no more.
        Assert.Equal(4, ticks);
        EngineObject.Destroy(r.GameObject);
        World.StepFrames(3, 0.1f);
        Assert.Equal(5, ticks);

        var order = new List<string>();
        var u = new GameObject("u").AddComponent<Runner>();
        IEnumerator End()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add("end");
        }

        // The end-of-frame routine starts first, so the order in the list comes from the frame's
        // phases and not from registration.
        u.StartCoroutine(End());
        u.Invoke(() => order.Add("invoke"), 0.05f);
        World.Step(0.1f);
        Assert.Equal(["invoke", "end"], order);
    }

    /// <summary>
    /// Yielding an enumerator makes the outer routine wait for the inner one. Once the flag is set,
    /// a single step finishes both, with no extra frame between them.
    /// </summary>
    [Fact]
    public void Wait_until_and_nested_routines()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var flag = false;
        IEnumerator Inner()
        {
            yield return new WaitUntil(() => flag);
            r.Marks.Add("inner");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            r.Marks.Add("outer");
        }

        r.StartCoroutine(Outer());
        World.StepFrames(3, 0.1f);
        Assert.Empty(r.Marks);
        flag = true;
        World.Step(0.1f);
        Assert.Equal(["inner", "outer"], r.Marks);
    }
}
