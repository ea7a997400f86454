/*
 * Points Application.PersistentDataPath at a fresh temp folder while a test runs, then restores
 * the earlier path and deletes the folder, ignoring an IOException.
 */
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Shell;

/// <summary>The client fixture with a data folder of the test's own.</summary>
public abstract class ShellTest : ClientTest
{
    /// <summary>
    /// Field initializers run before the base constructor, so this holds the path from before
    /// ClientTest's constructor.
    /// </summary>
    private readonly string previousDataPath = Application.PersistentDataPath;

    protected ShellTest()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "velmora-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.PersistentDataPath = DataFolder;
    }

    protected string DataFolder { get; }

    public override void Dispose()
    {
        base.Dispose();
        Application.PersistentDataPath = previousDataPath;
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
