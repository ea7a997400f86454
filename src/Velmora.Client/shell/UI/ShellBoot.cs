using Velmora.UI;

namespace Velmora.Client.Shell;

/// <summary>
/// The shell's part of the boot scene: the UI root over every scene, the bundle loader, the
/// browser-style link when the settings choose it, and the update check, which opens the login
/// scene when no update is needed.
/// </summary>
public static class ShellBoot
{
    /// <summary>Builds the shell into the boot scene; call after the core components are in.</summary>
    public static void StartUp(Scene boot)
    {
        ArgumentNullException.ThrowIfNull(boot);

        // refused here, with the reason, rather than on the first message
        Criptography.key = Globe.CipherKey;

        UIController.Create(boot);
        GameObject.CreateIn(boot, nameof(AssetBundleLoader), ui: false).AddComponent<AssetBundleLoader>();
        if (Globe.Settings.Transport == LinkTransport.WebSocket)
        {
            GameObject.CreateIn(boot, nameof(WebSocketControllerForWEBGL), ui: false).AddComponent<WebSocketControllerForWEBGL>();
        }

        ApkInstaller.Create(boot);
    }
}
