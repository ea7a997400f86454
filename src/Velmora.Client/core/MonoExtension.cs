namespace Velmora.Client;

/// <summary>Small timing helpers on a component's routines.</summary>
public static class MonoExtension
{
    /// <summary>Runs the action once after real seconds (game time scale does not matter).</summary>
    public static Routine Wait(this Component mono, float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(mono);
        return mono.StartCoroutine(WaitBody(delay, action));
    }

    /// <summary>Runs the action once at the end of the current frame, when there is one.</summary>
    public static Routine EndOfFrameCoroutine(this Component mono, Action? action)
    {
        ArgumentNullException.ThrowIfNull(mono);
        return mono.StartCoroutine(EndOfFrameBody(action));
    }

    private static IEnumerator WaitBody(float delay, Action action)
    {
        yield return new WaitForSecondsRealtime(delay);
        action();
    }

    private static IEnumerator EndOfFrameBody(Action? action)
    {
        yield return WaitForEndOfFrame.Instance;
        action?.Invoke();
    }
}
