using System.Globalization;
using Velmora.Engine;

/// <summary>What the game benches share: the frame count argument and a game scene loaded over a bare boot scene.</summary>
internal static class BenchScene
{
    public static int Frames(string[] args) =>
        args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 600;

    /// <summary>Loads the scene, lets it start, and returns its "Game" object.</summary>
    public static GameObject Load(string name, Action<Scene> build, string rootName)
    {
        World.Reset();
        World.RethrowExceptions = true;
        SceneManager.Register("Boot", _ => { });
        SceneManager.LoadImmediate("Boot");
        SceneManager.Register(name, build);
        SceneManager.LoadScene(name, LoadSceneMode.Additive);
        World.Step(1f / 60f);
        World.Step(1f / 60f);
        return GameObject.Find(rootName + "/Game")!;
    }
}
