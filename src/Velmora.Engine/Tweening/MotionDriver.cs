namespace Velmora.Engine;

/// <summary>Hooks tweens and animators into the frame on first use, and drops them all on a world reset.</summary>
internal static class MotionDriver
{
    private static bool hooked;

    static MotionDriver()
    {
        World.Resetting += OnReset;
    }

    internal static void EnsureHooked()
    {
        if (hooked)
        {
            return;
        }

        hooked = true;
        World.AfterUpdate += Tick;
    }

    private static void Tick()
    {
        Tweens.Tick();
        Animator.TickAll();
    }

    private static void OnReset()
    {
        // the world drops its AfterUpdate list right after this, so hook again on next use
        if (hooked)
        {
            World.AfterUpdate -= Tick;
        }

        hooked = false;
        Tweens.Clear();
        Animator.ClearAll();
    }
}
