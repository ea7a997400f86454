/*
 * Builds objects out of components around one Transform, which the constructor creates and lists
 * first. A new object enters a scene's root list; Create and CreateUI then use SetParent to move
 * it under a parent. Both AddComponent overloads go through Attach, which binds the component and
 * reports it to World. Searches follow the Transform tree down or up, and SetActive tells World
 * only when the effective state changes, not just the object's own flag.
 */
namespace Velmora.Engine;

public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Creates a plain object in the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, false, null)
    {
    }

    private GameObject(string name, bool rect, Scene? scene)
    {
        Name = name;
        // The transform binds itself to this object in its constructor, so it goes straight into
        // the list without passing through Attach.
        Transform = rect ? new RectTransform(this) : new Transform(this);
        components.Add(Transform);
        // An explicit scene wins, then SceneManager.BuildTarget, then the active scene.
        Scene = scene ?? SceneManager.BuildTarget ?? SceneManager.GetActiveScene() ?? throw new InvalidOperationException("No scene is loaded.");
        Scene.AddRoot(this);
    }

    public override string Name { get; set; }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public Scene Scene { get; internal set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Asks up the parent chain, so an active child of an inactive parent gives false.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true) && !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates a UI object (with a rectangle) under a parent, or in the active scene when there is none.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        // Starting in the parent's scene lets SetParent skip its change of scene.
        var go = new GameObject(name, true, parent?.GameObject.Scene);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        return go;
    }

    /// <summary>Creates a plain object under a parent, or in the active scene when there is none.</summary>
    public static GameObject Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, false, parent?.GameObject.Scene);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        return go;
    }

    /// <summary>Creates a root object directly in the given scene (scene builders use this).</summary>
    public static GameObject CreateIn(Scene scene, string name, bool ui = true) => new(name, ui, scene);

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Object '{Name}' is destroyed.");
        }

        // Binding and listing come first, so World is told of a component that already has its
        // owner.
        c.Bind(this);
        components.Add(c);
        World.OnComponentAdded(c);
    }

    public T? GetComponent<T>()
        where T : class
    {
        // The earliest added match wins; destroyed components are passed over even while still
        // listed.
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Reads the live list lazily, so finish or copy the result before adding or removing
    /// components here.
    /// </summary>
    public IEnumerable<T> GetComponents<T>()
        where T : class => components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }

        foreach (var c in GetComponents<T>())
        {
            yield return c;
        }

        // The copy lets a caller reparent children while still looping over the results.
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var c in child.GameObject.GetComponentsInChildren<T>(includeInactive))
            {
                yield return c;
            }
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts with this object itself and does not check whether objects are active.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        // Under an inactive parent, a change of the flag leaves the effective state false before
        // and after, so World hears nothing.
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            World.PropagateActive(this, nowActive);
        }
    }

    /// <summary>Finds an active object by name among the loaded scenes; a path "a/b" walks children.</summary>
    public static GameObject? Find(string name) => World.Find(name);

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// Parents come before their children, inactive ones included; SetParent relies on this to give
    /// a whole moved subtree its new scene.
    /// </summary>
    internal IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var d in child.GameObject.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }
}
