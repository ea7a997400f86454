/*
 * Checks easing curves, single tweens and tween sequences by playing them on the engine's own
 * clock. A test builds a tween with chained setters, advances time with World.Step, StepFrames or
 * StepSeconds, then compares the driven value, the callback counts and Tweens.ActiveCount. No real
 * waiting is involved, so values can be compared exactly or within a small rounding. Many tests
 * set a linear ease so that the expected midway number is plain proportion. World, Time and Tweens
 * are static, so the classes that step them share one collection, whose tests xUnit does not run
 * in parallel.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public sealed class TweenEasingTests
{
    /// <summary>
    /// Reads the enum itself, so an ease added later is put through the end point test without a
    /// change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    /// <summary>
    /// The ends are compared without tolerance, since a tween's last value must be its target and
    /// not something close to it. NaN has to give 0, like any input below the range.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_maps_zero_and_one_exactly_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// The expected values can be worked by hand: InOutQuad at 0.75 is 1 - (2 * 0.25)^2 / 2 =
    /// 0.875. In and out forms mirror each other, so InBounce 0.234375 and OutBounce 0.765625 add
    /// up to 1. Back and elastic go below 0 or above 1, which shows that the input is clamped but
    /// the result is not.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Mid_values_follow_the_standard_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// In-out eases are built from two halves. Sampling just before and just after 0.5 catches a
    /// jump where they meet, which a check at 0.5 alone would miss.
    /// </summary>
    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void In_out_eases_are_continuous_and_pass_half_at_the_middle(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(Easing.Evaluate(ease, 0.4999f), Easing.Evaluate(ease, 0.5001f), 2);
    }
}

[Collection("engine")]
public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// Puts a fresh game object behind the transform, so tweens of different transforms have
    /// different targets.
    /// </summary>
    private static Transform NewTransform(string name = "t") => GameObject.Create(name).Transform;

    /// <summary>
    /// framesToEnd is the first frame at which the summed time reaches 1 second. With frames of 0.3
    /// the sum is 0.9 after three and 1.2 after four, so the fourth ends the tween. The 1/60 row
    /// also needs the rounding of sixty float additions not to cost an extra frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 4)]
    [InlineData(1f / 60f, 60)]
    [InlineData(0.1f, 10)]
    [InlineData(0.3f, 4)]
    [InlineData(2f, 1)]
    public void A_move_lands_exactly_on_its_end_on_the_frame_its_duration_passes(float frame, int framesToEnd)
    {
        var t = NewTransform();
        var completions = 0;
        var tween = t.LocalMoveTo(new Vector3(100, -40, 3), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);

        // One frame short of the end the tween must still be running. For the 2 second row this
        // steps zero frames, so the checks see the untouched start.
        World.StepFrames(framesToEnd - 1, frame);
        Assert.Equal(0, completions);
        Assert.True(tween.IsActive);
        Assert.True(t.LocalPosition.X < 100f);

        World.Step(frame);
        // Exact equality matters here: an overshooting frame, such as 1.2 of 1 second, must write
        // the end value itself and not a value beyond it.
        Assert.Equal(new Vector3(100, -40, 3), t.LocalPosition);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        // Further frames show that completion is reported once and that the finished tween has
        // left the active list.
        World.StepFrames(5, frame);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The maker's Update creates the tween inside the first step. That frame's 0.5 seconds must
    /// not count for it, so x stays 0 and reaches 50 after the second step.
    /// </summary>
    [Fact]
    public void A_tween_made_during_a_frame_starts_moving_on_the_next_frame()
    {
        var t = NewTransform();
        var go = GameObject.Create("maker");
        var maker = go.AddComponent<TweenMaker>();
        maker.Make = () => t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear);

        World.Step(0.5f);
        Assert.Equal(0f, t.LocalPosition.X);
        World.Step(0.5f);
        Assert.Equal(50f, t.LocalPosition.X);
    }

    [Fact]
    public void A_delayed_tween_waits_then_reads_its_start_value_when_it_begins()
    {
        var t = NewTransform();
        var started = 0;
        t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);

        World.Step(0.25f);
        Assert.Equal(0, started);

        // moved by someone else during the delay: the tween starts from here
        t.LocalPosition = new Vector3(60, 0, 0);
        // The delay of 0.5 is used up exactly here, so OnStart runs but no tween time has passed
        // and x is still 60.
        World.Step(0.25f);
        Assert.Equal(1, started);
        Assert.Equal(60f, t.LocalPosition.X);

        // Half of the way from 60 to 100 is 80. Had the start been read at creation, as 0, x would
        // be 50.
        World.Step(0.5f);
        Assert.Equal(80f, t.LocalPosition.X);
        World.Step(0.5f);
        Assert.Equal(100f, t.LocalPosition.X);
        Assert.Equal(1, started);
    }

    /// <summary>
    /// At 1.25 seconds the second pass is a quarter done: Restart gives 25, Yoyo runs backwards and
    /// gives 75, Incremental builds on the first pass and gives 125. A two-loop Yoyo therefore ends
    /// at its start value, 0, while a three-loop one ends at 100.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 25f, 2f, 100f)]
    [InlineData(LoopType.Yoyo, 1.25f, 75f, 2f, 0f)]
    [InlineData(LoopType.Incremental, 1.25f, 125f, 2f, 200f)]
    [InlineData(LoopType.Yoyo, 2.5f, 50f, 3f, 100f)]
    public void Loops_restart_reverse_or_continue(LoopType type, float midTime, float midValue, float endTime, float endValue)
    {
        var t = NewTransform();
        var completions = 0;
        // The loop count is derived from the end time, as one loop lasts 1 second: the row ending
        // at 3 needs three loops, the others two.
        var loops = endTime == 3f ? 3 : 2;
        t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);

        World.StepSeconds(midTime, 0.25f);
        Assert.Equal(midValue, t.LocalPosition.X, 3);
        Assert.Equal(0, completions);

        World.StepSeconds(endTime - midTime, 0.25f);
        Assert.Equal(endValue, t.LocalPosition.X, 3);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// A single step of 7.25 seconds holds seven full loops and a quarter of the next. That eighth
    /// pass of a Yoyo runs backwards, so x is 100 - 25 = 75.
    /// </summary>
    [Fact]
    public void Endless_loops_keep_going_and_a_long_frame_wraps_correctly()
    {
        var t = NewTransform();
        var tween = t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        World.Step(7.25f);
        Assert.True(tween.IsActive);
        Assert.Equal(75f, t.LocalPosition.X, 3);
        Assert.Equal(7, tween.CompletedLoops);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_completing()
    {
        var t = NewTransform();
        var completions = 0;
        var kills = 0;
        var tween = t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear).OnComplete(() => completions++).OnKill(() => kills++);

        World.Step(0.5f);
        tween.Kill();
        // These 2 seconds are more than the tween had left, so a tween that was still alive would
        // have moved on and completed.
        World.StepFrames(4, 0.5f);

        Assert.Equal(50f, t.LocalPosition.X);
        Assert.Equal(0, completions);
        Assert.Equal(1, kills);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Both ways of forcing the end must act alike, even inside the delay: OnStart still runs
    /// before the jump, so a caller can count on the start and completion callbacks coming as a
    /// pair.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Complete_or_kill_with_complete_jumps_to_the_end_once(bool viaKill)
    {
        var t = NewTransform();
        var completions = 0;
        var starts = 0;
        var tween = t.LocalMoveXTo(100, 1f).SetDelay(2f).OnStart(() => starts++).OnComplete(() => completions++);

        // Only 0.5 of the 2 second delay has passed, so the tween has not begun by itself.
        World.Step(0.5f);
        if (viaKill)
        {
            tween.Kill(complete: true);
        }
        else
        {
            tween.Complete();
        }

        // A second Complete on an ended tween must do nothing. The later steps pass the time of
        // the original delay and duration, to show that nothing fires late.
        tween.Complete();
        World.StepFrames(3, 1f);
        Assert.Equal(100f, t.LocalPosition.X);
        Assert.Equal(1, starts);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// With the time scale at 0, two frames of 0.25 bring the unscaled tween to 50 and leave the
    /// other at 0. With scale 2, one frame of 0.25 counts as 0.5 for the scaled tween, giving 50,
    /// and as 0.25 for the unscaled one, giving 75.
    /// </summary>
    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped_and_scaled_ones_wait()
    {
        var scaled = NewTransform("scaled");
        var real = NewTransform("real");
        scaled.LocalMoveXTo(100, 1f).SetEase(Ease.Linear);
        real.LocalMoveXTo(100, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);

        Time.TimeScale = 0f;
        World.StepFrames(2, 0.25f);
        Assert.Equal(0f, scaled.LocalPosition.X);
        Assert.Equal(50f, real.LocalPosition.X);

        Time.TimeScale = 2f;
        World.Step(0.25f);
        Assert.Equal(50f, scaled.LocalPosition.X);
        Assert.Equal(75f, real.LocalPosition.X);
    }

    [Fact]
    public void Pause_holds_the_tween_and_play_resumes_it()
    {
        var t = NewTransform();
        var tween = t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear);
        World.Step(0.25f);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        // The pause lasts a full second, enough to finish the tween if paused time were counted.
        // After Play it goes on from 25 to 50 without a jump.
        World.StepFrames(4, 0.25f);
        Assert.Equal(25f, t.LocalPosition.X);
        tween.Play();
        World.Step(0.25f);
        Assert.Equal(50f, t.LocalPosition.X);
    }

    /// <summary>
    /// A tween lives as long as its target. Destroying the object ends the move, and destroying the
    /// image component ends the fade, both without a completion callback or an exception.
    /// </summary>
    [Fact]
    public void A_tween_on_a_destroyed_object_stops_quietly()
    {
        var t = NewTransform();
        var image = GameObject.CreateUI("img").AddComponent<Image>();
        var completions = 0;
        t.LocalMoveXTo(100, 1f).OnComplete(() => completions++);
        image.FadeTo(0f, 1f).OnComplete(() => completions++);
        // only the image component goes; its object and this tween stay
        var onObject = Tweens.To(() => 0f, _ => { }, 1f, 10f).SetTarget(image.GameObject);

        World.Step(0.25f);
        EngineObject.Destroy(t.GameObject);
        EngineObject.Destroy(image);
        World.Step(0.25f);
        World.StepFrames(8, 0.25f);

        Assert.Equal(0, completions);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.True(onObject.IsActive);
    }

    [Fact]
    public void A_failing_setter_ends_its_own_tween_with_a_log_and_the_others_play_on()
    {
        // With rethrowing off, the setter's exception goes to the log instead of coming out of
        // World.Step, so the test can look at what happens to the other tween.
        World.RethrowExceptions = false;
        var t = NewTransform();
        var completions = 0;
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f).OnComplete(() => completions++);
        t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear);

        World.StepFrames(4, 0.25f);
        Assert.Equal(100f, t.LocalPosition.X);
        Assert.Equal(0, completions);
        Assert.True(LogSink.Contains("boom"));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The order within a frame is value, OnUpdate, completion. The 2 second step writes the end
    /// value 100, then OnUpdate kills the tween, and the completion check has to notice that.
    /// </summary>
    [Fact]
    public void Killing_a_tween_from_its_own_update_skips_its_completion()
    {
        var t = NewTransform();
        var completions = 0;
        // Declared before the assignment because the OnUpdate lambda captures the variable and
        // reads it later, when the tween runs.
        ValueTween<float>? tween = null;
        tween = t.LocalMoveXTo(100, 1f).OnUpdate(() => tween!.Kill()).OnComplete(() => completions++);
        World.Step(2f);
        Assert.Equal(100f, t.LocalPosition.X);
        Assert.Equal(0, completions);
    }

    /// <summary>
    /// Shortcut tweens take their transform as target, so the move and the scale both count for a
    /// and Kill returns 2. The tween of b must go on to 50 as if nothing had happened.
    /// </summary>
    [Fact]
    public void Kill_by_target_ends_only_that_targets_tweens()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        a.LocalMoveXTo(100, 1f);
        a.ScaleTo(2f, 1f);
        b.LocalMoveXTo(100, 1f).SetEase(Ease.Linear);

        Assert.Equal(3, Tweens.ActiveCount);
        Assert.Equal(2, Tweens.Kill(a));
        World.Step(0.5f);
        Assert.Equal(0f, a.LocalPosition.X);
        Assert.Equal(50f, b.LocalPosition.X);

        Tweens.KillAll();
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The reset must clear the tween list without breaking it for later use. The old transform
    /// staying at 0 proves that its tween was dropped and not merely left uncounted.
    /// </summary>
    [Fact]
    public void A_world_reset_drops_tweens_and_new_ones_still_run()
    {
        var old = NewTransform("old");
        old.LocalMoveXTo(100, 1f).SetEase(Ease.Linear);
        World.Reset();
        Assert.Equal(0, Tweens.ActiveCount);

        // The reset world gets a scene again before new objects are made in it.
        SceneManager.Register("Boot", _ => { });
        SceneManager.LoadImmediate("Boot");
        var t = NewTransform("new");
        t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear);
        World.Step(0.5f);
        Assert.Equal(50f, t.LocalPosition.X);
        Assert.Equal(0f, old.LocalPosition.X);
    }

    /// <summary>
    /// Fast takes the shorter way round: 350 to 10 is +20, so it passes 360 and ends at 370, not
    /// wrapped back to 10. A Fast target of 540 from 0 is reduced to 180. FastBeyond360 uses the
    /// plain difference, so 350 to 10 turns back through 180 and 720 makes two full turns.
    /// LocalAxisAdd treats the value as an amount to add: 350 + 90 = 440.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 350f, 10f, 360f, 370f)]
    [InlineData(RotateMode.Fast, 10f, 350f, 0f, -10f)]
    [InlineData(RotateMode.Fast, 0f, 540f, 90f, 180f)]
    [InlineData(RotateMode.FastBeyond360, 350f, 10f, 180f, 10f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 720f, 360f, 720f)]
    [InlineData(RotateMode.LocalAxisAdd, 350f, 90f, 395f, 440f)]
    public void Rotations_take_the_way_their_mode_says(RotateMode mode, float from, float to, float half, float end)
    {
        var t = NewTransform();
        t.LocalRotation = from;
        t.LocalRotateTo(to, 1f, mode).SetEase(Ease.Linear);
        World.Step(0.5f);
        Assert.Equal(half, t.LocalRotation, 3);
        World.Step(0.5f);
        Assert.Equal(end, t.LocalRotation, 3);
    }

    /// <summary>
    /// World targets must be converted through the parent. With the parent turned by 90, a world
    /// rotation of 120 is a local one of 30. The position is checked in world space too, where the
    /// parent's offset of 10 and its turn both play a part.
    /// </summary>
    [Fact]
    public void World_rotation_and_position_tweens_work_under_a_turned_parent()
    {
        var parent = NewTransform("parent");
        parent.LocalRotation = 90f;
        parent.LocalPosition = new Vector3(10, 0, 0);
        var child = GameObject.Create("child", parent).Transform;

        child.RotateTo(120f, 1f).SetEase(Ease.Linear);
        child.MoveTo(new Vector3(10, 50, 0), 1f).SetEase(Ease.Linear);
        World.Step(1f);

        Assert.Equal(120f, child.Rotation, 3);
        Assert.Equal(30f, child.LocalRotation, 3);
        Assert.Equal(10f, child.Position.X, 3);
        Assert.Equal(50f, child.Position.Y, 3);
    }

    /// <summary>
    /// The given vector is an offset here: (5, 5, 0) + (10, -5, 0) = (15, 0, 0). No ease is set
    /// because just the end value is read.
    /// </summary>
    [Fact]
    public void A_relative_tween_adds_its_value_to_where_it_starts()
    {
        var t = NewTransform();
        t.LocalPosition = new Vector3(5, 5, 0);
        t.LocalMoveTo(new Vector3(10, -5, 0), 1f).SetRelative();
        World.Step(1f);
        Assert.Equal(new Vector3(15, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void Shortcuts_drive_the_property_they_name()
    {
        var rect = GameObject.CreateUI("rect").RectTransform!;
        var image = rect.GameObject.AddComponent<Image>();
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        var plain = NewTransform();
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 100);
        image.Color = new Color(1, 1, 1, 1);

        var checks = new List<(string Name, Func<float> Read, float Half)>();
        // Starts come from the properties as they are now, and half is the midpoint: a height
        // going from 100 to 300 must read 200. The ease is forced to linear so that this holds for
        // every row.
        void Add(Tween tween, string name, Func<float> read, float half)
        {
            tween.SetEase(Ease.Linear);
            checks.Add((name, read, half));
        }

        Add(rect.AnchorPosXTo(100, 1f), "anchor x", () => rect.AnchoredPosition.X, 50);
        Add(rect.AnchorPosYTo(-100, 1f), "anchor y", () => rect.AnchoredPosition.Y, -50);
        Add(rect.SizeTo(new Vector2(200, 300), 1f), "size y", () => rect.SizeDelta.Y, 200);
        Add(image.FadeTo(0f, 1f), "graphic alpha", () => image.Alpha, 0.5f);
        Add(group.FadeTo(0.5f, 1f), "group alpha", () => group.Alpha, 0.75f);
        // Four tweens run on this one transform at the same time, so each must write just its own
        // axis and keep what the others wrote.
        Add(plain.MoveYTo(40, 1f), "world y", () => plain.Position.Y, 20);
        Add(plain.LocalMoveXTo(-40, 1f), "local x", () => plain.LocalPosition.X, -20);
        Add(plain.ScaleXTo(3, 1f), "scale x", () => plain.LocalScale.X, 2);
        Add(plain.ScaleYTo(0, 1f), "scale y", () => plain.LocalScale.Y, 0.5f);

        World.Step(0.5f);
        foreach (var (name, read, half) in checks)
        {
            Assert.True(MathF.Abs(read() - half) < 1e-3f, $"{name}: {read()} instead of {half}");
        }

        // A fade may change alpha alone, so the red channel has to be untouched.
        Assert.Equal(1f, image.Color.R);
    }

    /// <summary>
    /// After a quarter of the time each component has gone a quarter of its way, including falling
    /// ones: alpha goes from 1 to 0 and reads 0.75. These fractions are exact in binary, so no
    /// tolerance is needed.
    /// </summary>
    [Fact]
    public void Generic_tweens_cover_floats_vectors_and_colours()
    {
        var f = 0f;
        var v2 = Vector2.Zero;
        var c = new Color(0, 0, 0, 1);
        Tweens.To(() => f, x => f = x, 10f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => v2, x => v2 = x, new Vector2(4, -4), 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);

        World.Step(0.25f);
        Assert.Equal(2.5f, f);
        Assert.Equal(new Vector2(1, -1), v2);
        Assert.Equal(new Color(0.25f, 0.125f, 0, 0.75f), c);
    }

    /// <summary>
    /// The curve reaches 1 at half of its range. With a 2 second tween that is after 1 second, so
    /// the value is already 10 there and stays at 10 at three quarters.
    /// </summary>
    [Fact]
    public void A_curve_can_be_the_ease()
    {
        var f = 0f;
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1f), new Keyframe(1, 1));
        Tweens.To(() => f, x => f = x, 10f, 2f).SetEase(curve);
        World.Step(1f);
        Assert.Equal(10f, f, 4);
        World.Step(0.5f);
        Assert.Equal(10f, f, 4);
    }

    /// <summary>
    /// Time is shared out by length, not by leg: 100 + 300 units in 4 seconds is 100 units a
    /// second. Equal time per leg would reach the first waypoint after 2 seconds instead of 1. No
    /// ease is set, so the even speed is the path's own default.
    /// </summary>
    [Fact]
    public void Linear_paths_move_at_even_speed_through_each_waypoint()
    {
        var t = NewTransform();
        t.LocalPathTo([new Vector3(100, 0, 0), new Vector3(100, 300, 0)], 4f);
        var seen = new List<Vector3>();
        for (var i = 0; i < 4; i++)
        {
            World.Step(1f);
            seen.Add(t.LocalPosition);
        }

        Assert.True(Vector3.Distance(new Vector3(100, 0, 0), seen[0]) < 1e-3f, seen[0].ToString());
        Assert.True(Vector3.Distance(new Vector3(100, 100, 0), seen[1]) < 1e-3f, seen[1].ToString());
        Assert.True(Vector3.Distance(new Vector3(100, 200, 0), seen[2]) < 1e-3f, seen[2].ToString());
        Assert.Equal(new Vector3(100, 300, 0), seen[3]);
    }

    [Fact]
    public void Curved_paths_pass_through_the_waypoints_and_end_on_the_last()
    {
        var t = NewTransform();
        t.LocalPosition = new Vector3(0, 0, 0);
        t.LocalPathTo([new Vector3(100, 0, 0), new Vector3(100, 100, 0)], 2f, PathType.CatmullRom);

        // Both legs span 100 units, so half of the time falls near the middle waypoint. Zero
        // decimals of precision leave room for the curve's measured length, while the end point
        // below must match exactly.
        World.Step(1f);
        Assert.Equal(100f, t.LocalPosition.X, 0);
        Assert.Equal(0f, t.LocalPosition.Y, 0);
        World.StepFrames(10, 0.1f);
        Assert.Equal(new Vector3(100, 100, 0), t.LocalPosition);

        // a smooth corner, not the straight legs
        World.Reset();
        SceneManager.Register("Boot", _ => { });
        SceneManager.LoadImmediate("Boot");
        var u = NewTransform();
        u.LocalPathTo([new Vector3(100, 0, 0), new Vector3(100, 100, 0)], 2f, PathType.CatmullRom);
        // After 0.8 of 2 seconds straight legs would give about (80, 0, 0). The curve dips below
        // the line before it turns up, so a negative Y proves that the corner is rounded.
        World.Step(0.8f);
        Assert.True(u.LocalPosition.Y < -1f, u.LocalPosition.ToString());
    }

    /// <summary>
    /// The punch starts and ends at scale 1, so the end state alone would not show that anything
    /// moved. OnUpdate records the largest scale on the way, which must come near 1 + 0.5 without
    /// going above it.
    /// </summary>
    [Fact]
    public void A_scale_pop_swings_out_and_settles_back_on_the_start_scale()
    {
        var t = NewTransform();
        t.LocalScale = new Vector3(1, 1, 1);
        var peak = 0f;
        t.PunchScale(new Vector3(0.5f, 0.5f, 0), 1f, vibrato: 4).OnUpdate(() => peak = MathF.Max(peak, t.LocalScale.X));

        World.StepFrames(100, 0.01f);
        Assert.InRange(peak, 1.3f, 1.5f);
        Assert.Equal(new Vector3(1, 1, 1), t.LocalScale);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Runs a given action once, from inside a frame's Update. Clearing Make afterwards keeps the
    /// next frame from creating a second tween.
    /// </summary>
    private sealed class TweenMaker : Component
    {
        public Action? Make { get; set; }

        protected internal override void Update()
        {
            Make?.Invoke();
            Make = null;
        }
    }
}

/// <summary>
/// Sequences own their child tweens: the children run on the sequence's timeline, and
/// Tweens.ActiveCount counts the whole as one.
/// </summary>
[Collection("engine")]
public sealed class TweenSequenceTests : EngineTest
{
    [Fact]
    public void Append_join_insert_interval_and_callbacks_run_in_timeline_order()
    {
        var t = GameObject.Create("t").Transform;
        var log = new List<string>();
        // Stamps each event with the engine's time, so the log checks both the order and the frame
        // in which a callback ran.
        void Note(string what) => log.Add($"{what}@{Time.TimeSinceStart:0.##}");

        // The timeline is: first move 0 to 1, joined move 0 to 0.5, pause until 1.5, callback at
        // 1.5, second move 1.5 to 2.5. The inserted callback at 0.75 does not lengthen it, so the
        // duration is 2.5.
        var seq = Tweens.Sequence()
            .Append(t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear).OnStart(() => Note("a.start")).OnComplete(() => Note("a.done")))
            .Join(t.LocalMoveYTo(50, 0.5f).SetEase(Ease.Linear).OnComplete(() => Note("b.done")))
            .AppendInterval(0.5f)
            .AppendCallback(() => Note("cb"))
            .Append(t.LocalMoveXTo(0, 1f).SetEase(Ease.Linear).OnStart(() => Note("c.start")).OnComplete(() => Note("c.done")))
            .InsertCallback(0.75f, () => Note("ins"));
        seq.OnComplete(() => Note("seq.done"));

        Assert.Equal(2.5f, seq.Duration);
        Assert.Equal(1, Tweens.ActiveCount);

        var xs = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            World.Step(0.25f);
            xs.Add(t.LocalPosition.X);
        }

        // Events that share a time keep their timeline order: the callback comes before the start
        // of the next tween at 1.5, and the last child completes before the sequence does.
        Assert.Equal(["a.start@0.25", "b.done@0.5", "ins@0.75", "a.done@1", "cb@1.5", "c.start@1.5", "c.done@2.5", "seq.done@2.5"], log);
        Assert.Equal([25, 50, 75, 100, 100, 100, 75, 50, 25, 0, 0, 0], xs);
        Assert.Equal(50f, t.LocalPosition.Y);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Children_read_their_start_when_reached_so_chained_moves_follow_a_path()
    {
        // one long frame still runs every leg in order and ends on the last point
        var t = GameObject.Create("t").Transform;
        var points = new[] { new Vector3(100, 0, 0), new Vector3(100, 100, 0), new Vector3(0, 100, 0) };
        var seq = Tweens.Sequence();
        foreach (var p in points)
        {
            seq.Append(t.LocalMoveTo(p, 0.5f).SetEase(Ease.OutCubic));
        }

        // At 0.75 the second leg is half done, and OutCubic of 0.5 is 0.875, hence Y 87.5. X is
        // 100 because that leg read its start on being reached; with a start read at creation X
        // would be 87.5 too.
        World.Step(0.75f);
        Assert.Equal(100f, t.LocalPosition.X, 3);
        Assert.Equal(87.5f, t.LocalPosition.Y, 3);

        World.Step(10f);
        Assert.Equal(points[^1], t.LocalPosition);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// Insert times are absolute, so the call order does not matter. PrependInterval then shifts
    /// everything by 0.5: y runs from 0.5 to 1.5 and x from 1.5 to 2.5. At 1 second y is half done
    /// and x has not begun.
    /// </summary>
    [Fact]
    public void Insert_and_prepend_place_tweens_at_absolute_times()
    {
        var x = 0f;
        var y = 0f;
        var seq = Tweens.Sequence()
            .Insert(1f, Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear))
            .Insert(0f, Tweens.To(() => y, v => y = v, 10f, 1f).SetEase(Ease.Linear))
            .PrependInterval(0.5f);

        Assert.Equal(2.5f, seq.Duration);
        World.Step(1f);
        Assert.Equal((0f, 5f), (x, y));
        World.Step(1f);
        Assert.Equal((5f, 10f), (x, y));
    }

    /// <summary>
    /// Both loop types read 50 at 1.5 seconds, so the end value and the counts tell them apart. The
    /// backward pass of a Yoyo does not repeat callbacks or child completions, hence 1 instead of
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 50f, 100f)]
    [InlineData(LoopType.Yoyo, 1.5f, 50f, 0f)]
    public void Sequence_loops_replay_children_and_callbacks(LoopType type, float midTime, float midValue, float endValue)
    {
        var t = GameObject.Create("t").Transform;
        var calls = 0;
        var done = 0;
        var childDone = 0;
        Tweens.Sequence()
            .Append(t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear).OnComplete(() => childDone++))
            .InsertCallback(0.5f, () => calls++)
            .SetLoops(2, type)
            .OnComplete(() => done++);

        World.StepSeconds(midTime, 0.25f);
        Assert.Equal(midValue, t.LocalPosition.X, 3);
        World.StepSeconds(2f - midTime, 0.25f);
        Assert.Equal(endValue, t.LocalPosition.X, 3);
        Assert.Equal(1, done);
        Assert.Equal(type == LoopType.Restart ? 2 : 1, calls);
        Assert.Equal(type == LoopType.Restart ? 2 : 1, childDone);
    }

    [Fact]
    public void A_restarting_sequence_goes_back_to_its_start_before_its_first_tween_begins()
    {
        var t = GameObject.Create("t").Transform;
        var starts = 0;
        Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear).OnStart(() => starts++))
            .Append(t.LocalMoveXTo(200, 1f).SetEase(Ease.Linear))
            .SetLoops(2);

        // 2.25 seconds puts the second move at three quarters, from 100 to 200, so x is 175. One
        // loop lasts 2.5.
        World.StepFrames(9, 0.25f);
        Assert.Equal(175f, t.LocalPosition.X);
        // Now 0.25 into the second loop, inside the leading interval. No child is running there,
        // yet x must already be back at 0 and not hang at 200 until the first move begins.
        World.Step(0.5f);
        Assert.Equal(0f, t.LocalPosition.X);
        World.Step(0.5f);
        Assert.Equal(25f, t.LocalPosition.X);
        Assert.Equal(2, starts);
    }

    /// <summary>
    /// The callback stands at 1 second and the kill comes at 0.5, so it must not run although the
    /// steps go well past its time.
    /// </summary>
    [Fact]
    public void Killing_a_sequence_stops_its_children_and_skips_its_callbacks()
    {
        var t = GameObject.Create("t").Transform;
        var calls = 0;
        var seq = Tweens.Sequence()
            .Append(t.LocalMoveXTo(100, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++);
        World.Step(0.5f);
        seq.Kill();
        World.StepFrames(4, 0.5f);
        Assert.Equal(50f, t.LocalPosition.X);
        Assert.Equal(0, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_child_on_a_destroyed_object_drops_out_and_the_rest_plays_on()
    {
        var doomed = GameObject.Create("doomed").Transform;
        var kept = GameObject.Create("kept").Transform;
        var done = 0;
        Tweens.Sequence()
            .Append(doomed.LocalMoveXTo(100, 1f))
            .Append(kept.LocalMoveXTo(100, 1f))
            .OnComplete(() => done++);

        World.Step(0.5f);
        EngineObject.Destroy(doomed.GameObject);
        // The 2.5 seconds in total outlast the 2 second timeline. The kept child must reach its
        // end, and the sequence still completes although one child was lost.
        World.StepFrames(4, 0.5f);
        Assert.Equal(100f, kept.LocalPosition.X);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Two owners would both drive the same tween, so the second Append has to be refused with an
    /// exception.
    /// </summary>
    [Fact]
    public void A_tween_can_belong_to_one_sequence_only()
    {
        var t = GameObject.Create("t").Transform;
        var move = t.LocalMoveXTo(1, 1f);
        Tweens.Sequence().Append(move);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(move));
    }
}
