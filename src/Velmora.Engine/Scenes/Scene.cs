namespace Velmora.Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Set from the moment an unload was asked for.</summary>
    public bool IsUnloading { get; internal set; }

    private readonly List<Texture2D> owned = [];

    internal List<Transform> RootList { get; } = [];

    /// <summary>Textures made for this scene alone and not yet released.</summary>
    public int OwnedTextureCount => owned.Count;

    public IReadOnlyList<GameObject> RootObjects => RootList.Select(t => t.GameObject).ToArray();

    internal void AddRoot(GameObject go)
    {
        if (!RootList.Contains(go.Transform))
        {
            RootList.Add(go.Transform);
        }
    }

    internal void RemoveRoot(GameObject go) => RootList.Remove(go.Transform);

    /// <summary>
    /// Hands a texture painted for this scene alone to the scene: it is released when the scene unloads,
    /// so that each visit does not leave its art behind. Shared art (the painted catalogue) is never owned.
    /// </summary>
    public Texture2D Own(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!IsLoaded)
        {
            texture.Release();
        }
        else if (!owned.Contains(texture))
        {
            owned.Add(texture);
        }

        return texture;
    }

    internal void ReleaseOwned()
    {
        foreach (var t in owned)
        {
            t.Release();
        }

        owned.Clear();
    }

    internal IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in RootList.ToArray())
        {
            foreach (var go in root.GameObject.SelfAndDescendants())
            {
                yield return go;
            }
        }
    }

    public override string ToString() => Name;
}

/// <summary>Progress of an asynchronous scene load or unload.</summary>
public sealed class SceneOperation
{
    private Action<SceneOperation>? completed;

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    public event Action<SceneOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        completed?.Invoke(this);
        completed = null;
    }
}
