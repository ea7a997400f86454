namespace Velmora.Engine;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>Set once destruction has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set from the moment Destroy is called (destruction lands at the end of the frame).</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>True when the object exists and has not been destroyed: the "live" check.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyPending)
        {
            return;
        }

        obj.DestroyPending = true;
        World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null)
        {
            return;
        }

        World.Timers.After(delaySeconds, false, () => Destroy(obj));
    }

    public static T? FindObjectOfType<T>()
        where T : Component => World.FindObjectsOfType<T>(false).FirstOrDefault();

    public static IReadOnlyList<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : Component => World.FindObjectsOfType<T>(includeInactive);

    public static void DontDestroyOnLoad(GameObject go) => SceneManager.MoveToPersistent(go);

    public override string ToString() => Name;
}
