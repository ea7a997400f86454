/*
 * Checks the animator by what its clips do to real objects: positions, sprites, active flags,
 * events and the order in which states are entered. A test adds states and transitions, sets
 * parameters, and lets World.Step move the time on. The animator starts in the first state added.
 * Step lengths are chosen so that the expected values can be worked out by hand, and most checks
 * leave a small tolerance for float sums.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

[Collection("engine")]
public sealed class AnimatorTests : EngineTest
{
    private readonly GameObject go;
    private readonly List<string> entered = [];

    public AnimatorTests() => go = GameObject.Create("anim");

    /// <summary>
    /// The listener is attached before any state exists, so entering the first state is recorded
    /// too.
    /// </summary>
    private Animator NewAnimator()
    {
        var animator = go.AddComponent<Animator>();
        animator.OnStateEnter += entered.Add;
        return animator;
    }

    /// <summary>Idle loops x 0..100 over 1 s; Open runs y 0..10 over 0.5 s once.</summary>
    private Animator TabAnimator()
    {
        var animator = NewAnimator();
        // Idle writes only x and Open only y, so a position shows which clip has been running.
        animator.AddState("Idle", new AnimationClip("idle", 1f, loop: true).LocalX(go.Transform, AnimationCurve.Linear(0, 0, 1, 100)));
        animator.AddState("Open", new AnimationClip("open", 0.5f).LocalY(go.Transform, AnimationCurve.Linear(0, 0, 0.5f, 10)));
        return animator;
    }

    [Fact]
    public void Bool_parameters_switch_states_through_transitions()
    {
        var animator = TabAnimator();
        animator.AddTransition("Idle", "Open", AnimatorCondition.If("Single"), AnimatorCondition.IfNot("Double"));
        animator.AddTransition("Open", "Idle", AnimatorCondition.IfNot("Single"));

        World.Step(0.1f);
        Assert.True(animator.IsInState("Idle"));

        animator.SetBool("Single", true);
        animator.SetBool("Double", true);
        // Both conditions of the transition must hold, so Double being on blocks it although
        // Single is on too.
        World.Step(0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetBool("Double", false);
        World.Step(0.1f);
        Assert.Equal("Open", animator.CurrentStateName);
        Assert.True(animator.GetBool("Single"));
        Assert.False(animator.GetBool("NoSuchParameter"));

        // Gives y = 5, exactly half of Open, so the frame that switched states did not move the
        // new clip on.
        World.Step(0.25f);
        Assert.Equal(5f, go.Transform.LocalPosition.Y, 4);

        animator.SetBool("Single", false);
        World.Step(0.1f);
        Assert.Equal(["Idle", "Open", "Idle"], entered);
    }

    [Fact]
    public void An_any_state_transition_fires_once_and_does_not_restart_its_target_every_frame()
    {
        var animator = TabAnimator();
        animator.AddTransition(Animator.AnyState, "Open", AnimatorCondition.If("Go"));
        animator.SetBool("Go", true);
        // Go stays on throughout. The first frame switches and the other four run Open to 0.4 s; a
        // restart on each frame would keep the time near 0 and fill the list with "Open".
        World.StepFrames(5, 0.1f);
        Assert.Equal(["Idle", "Open"], entered);
        Assert.Equal(0.4f, animator.StateTime, 4);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_fires()
    {
        var animator = TabAnimator();
        animator.AddTransition("Idle", "Open", AnimatorCondition.Trigger("Pop"));
        animator.AddTransition("Open", "Idle", AnimatorCondition.Trigger("Pop"));
        animator.SetTrigger("Pop");
        // Both directions wait for the same trigger, so one that was not used up would send the
        // animator back to Idle on the next frame.
        World.StepFrames(3, 0.1f);
        Assert.Equal(["Idle", "Open"], entered);

        animator.SetTrigger("Pop");
        // A trigger taken back before the next frame leaves no trace.
        animator.ResetTrigger("Pop");
        World.Step(0.1f);
        Assert.True(animator.IsInState("Open"));
    }

    /// <summary>
    /// The frame counts lie one step either side of the exit: 0.4 and 0.6 s around 0.5, or 1.4 and
    /// 1.6 s around 1.5. Rounding in the added frame times can't decide the outcome.
    /// </summary>
    [Theory]
    [InlineData(false, 4, "Open")]
    [InlineData(false, 6, "Idle")]
    [InlineData(true, 4, "Idle")]
    [InlineData(true, 6, "Open")]
    public void Exit_time_transitions_wait_for_the_clip(bool fromLoop, int framesAfter, string expected)
    {
        var animator = TabAnimator();
        if (fromLoop)
        {
            // Leave is set at 1.0 s; the next half-way point of the looping clip is at 1.5 s
            animator.AddTransition("Idle", "Open", [AnimatorCondition.If("Leave")], hasExitTime: true, exitTime: 0.5f);
            World.StepFrames(10, 0.1f);
            animator.SetBool("Leave", true);
        }
        else
        {
            // the one-shot clip lasts 0.5 s
            animator.Play("Open");
            // Without conditions the exit time alone decides; 1 means the end of the clip.
            animator.AddTransition("Open", "Idle", null, hasExitTime: true, exitTime: 1f);
        }

        World.StepFrames(framesAfter, 0.1f);
        Assert.Equal(expected, animator.CurrentStateName);
    }

    /// <summary>
    /// Position wraps but normalized time keeps counting passes: 5 frames of 0.25 s give 1.25, and
    /// x stands at 25. At speed 2, three frames give 1.5 and x = 50.
    /// </summary>
    [Theory]
    [InlineData(1f, 5, 25f, 1.25f)]
    [InlineData(2f, 3, 50f, 1.5f)]
    [InlineData(0.5f, 4, 50f, 0.5f)]
    [InlineData(0f, 4, 0f, 0f)]
    public void A_looping_clip_wraps_its_time_and_speed_scales_it(float speed, int frames, float x, float normalized)
    {
        var animator = TabAnimator();
        animator.Speed = speed;
        World.StepFrames(frames, 0.25f);
        Assert.Equal(x, go.Transform.LocalPosition.X, 3);
        Assert.Equal(normalized, animator.NormalizedTime, 4);
    }

    [Fact]
    public void A_one_shot_clip_holds_its_last_frame()
    {
        var animator = TabAnimator();
        animator.Play("Open");
        // Runs 1.5 s over a clip of 0.5 s. The end value is compared without a tolerance because
        // the clip holds its last key instead of reading past it.
        World.StepFrames(6, 0.25f);
        Assert.Equal(10f, go.Transform.LocalPosition.Y);
        Assert.True(animator.NormalizedTime >= 1f);
    }

    [Fact]
    public void Animators_stop_with_game_time_unless_set_to_real_time()
    {
        var animator = TabAnimator();
        var other = GameObject.Create("other");
        var real = other.AddComponent<Animator>();
        real.UnscaledTime = true;
        real.AddState("Idle", new AnimationClip("idle", 1f, true).LocalX(other.Transform, AnimationCurve.Linear(0, 0, 1, 100)));

        // With a scale of 0 the frames still carry real time, so only the animator set to unscaled
        // time moves: 2 times 0.25 s gives x = 50.
        Time.TimeScale = 0f;
        World.StepFrames(2, 0.25f);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        Assert.Equal(50f, other.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, animator.StateTime);
    }

    [Fact]
    public void Clip_events_fire_each_time_they_are_passed_even_across_a_long_frame()
    {
        var animator = NewAnimator();
        var ends = 0;
        var starts = 0;
        var halves = 0;
        var clip = new AnimationClip("spin", 1f, loop: true)
            .AddEvent(0f, () => starts++)
            .AddEvent(0.5f, () => halves++)
            .AddEvent(1f, () => ends++);
        animator.AddState("Spin", clip);

        World.StepFrames(4, 0.25f);
        // At exactly 1 s the end has fired, but the start of the next pass has not; it belongs to
        // the next frame.
        Assert.Equal((1, 1, 1), (starts, halves, ends));

        // Goes from 1 s to 3.5 s in one frame: starts at 1, 2 and 3, halves at 1.5, 2.5 and 3.5,
        // ends at 2 and 3. That adds 3, 3 and 2.
        World.Step(2.5f);
        Assert.Equal((4, 4, 3), (starts, halves, ends));
    }

    [Fact]
    public void A_one_shot_end_event_runs_once_when_the_clip_ends()
    {
        var animator = NewAnimator();
        var done = 0;
        animator.AddState("Draw", new AnimationClip("draw", 0.5f).AddEvent(0.5f, () => done++));
        // Twice the clip's length, so an end event that repeated while the last frame is held
        // would be counted.
        World.StepFrames(10, 0.1f);
        Assert.Equal(1, done);

        // Playing the state it is already in starts the clip again, and with it the end event.
        animator.Play("Draw");
        World.StepFrames(10, 0.1f);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Step_tracks_swap_sprites_and_active_flags_and_code_tracks_get_the_time()
    {
        var child = GameObject.CreateUI("child", go.Transform);
        var image = child.AddComponent<Image>();
        var tex = new Texture2D("t", 2, 2);
        var a = new Sprite(tex, "a");
        var b = new Sprite(tex, "b");
        var times = new List<float>();
        var animator = NewAnimator();
        // Sprite and active tracks hold a value until the next key, while scale and alpha change
        // evenly between keys.
        animator.AddState("Blink", new AnimationClip("blink", 1f)
            .Sprites(image, (0f, a), (0.5f, b))
            .Active(child, (0f, true), (0.75f, false))
            .Scale(child.Transform, AnimationCurve.Linear(0, 1, 1, 2))
            .Alpha(image, AnimationCurve.Linear(0, 1, 1, 0))
            .Call(times.Add));

        World.Step(0.25f);
        Assert.Same(a, image.Sprite);
        Assert.Equal(new Vector3(1.25f, 1.25f, 1f), child.Transform.LocalScale);
        Assert.Equal(0.75f, image.Alpha, 4);
        // Lands exactly on the key at 0.5 s, which already counts as reached.
        World.Step(0.25f);
        Assert.Same(b, image.Sprite);
        Assert.True(child.ActiveSelf);
        World.Step(0.25f);
        Assert.False(child.ActiveSelf);
        // The clip is also sampled at 0 on entering the state, hence four times from three frames.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], times);
    }

    [Fact]
    public void A_track_whose_object_is_gone_is_skipped_quietly()
    {
        var target = GameObject.Create("target");
        var animator = NewAnimator();
        animator.AddState("Move", new AnimationClip("move", 1f, true).LocalX(target.Transform, AnimationCurve.Linear(0, 0, 1, 10)));
        World.Step(0.25f);
        // The clip still points at this object. Its track is passed over, but the clip's time runs
        // on to 1.
        EngineObject.Destroy(target);
        World.StepFrames(3, 0.25f);
        Assert.Equal(1f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void Playing_an_unknown_state_is_logged_and_changes_nothing_and_a_disabled_animator_holds()
    {
        var animator = TabAnimator();
        World.Step(0.25f);
        animator.Play("Nope");
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("'Nope'", StringComparison.Ordinal));

        animator.Enabled = false;
        // Time spent disabled is not made up for later: x stays at 25, and the next frame takes it
        // to 50, not to 100.
        World.StepFrames(2, 0.25f);
        Assert.Equal(25f, go.Transform.LocalPosition.X, 3);
        animator.Enabled = true;
        World.Step(0.25f);
        Assert.Equal(50f, go.Transform.LocalPosition.X, 3);
    }
}
