// the shell's panel base lives outside any namespace, as the screens expect

/// <summary>Base of the shell's panels: one root object that is shown or hidden.</summary>
public class UIBase : Component
{
    // set when the panel is built
    public GameObject? rootObject;

    public bool IsShown => rootObject is not null && EngineObject.IsAlive(rootObject) && rootObject.ActiveSelf;

    protected void SetShown(bool on)
    {
        if (rootObject is not null && EngineObject.IsAlive(rootObject))
        {
            rootObject.SetActive(on);
        }
    }
}

/// <summary>The exit confirmation that the back key toggles.</summary>
public sealed class ExitGame : UIBase
{
    /// <summary>Toggles: hides the panel when it is shown, else shows it.</summary>
    public void Show() => SetShown(!IsShown);

    public void Hide() => SetShown(false);

    public void ExitNo() => Hide();

    /// <summary>Logs out and quits.</summary>
    public void ExitYes()
    {
        Hide();
        Velmora.Client.Shell.MainController.Instance.Logout();
    }
}
