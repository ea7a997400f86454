namespace Velmora.Client.Shell;

/// <summary>
/// A scene's UI event system object. The engine runs one pointer system for all scenes; this marks
/// the object a scene brings for it, so duplicates across added scenes can be found.
/// </summary>
public sealed class UIEventSystem : Component
{
    protected override void Awake() => EventSystem.Ensure();
}

/// <summary>Destroys its own event system object when another scene already brought one.</summary>
public sealed class EventSystemAutoKiller : Component
{
    protected override void Awake()
    {
        var systems = EngineObject.FindObjectsOfType<UIEventSystem>(includeInactive: true);
        if (systems.Count(s => !s.GameObject.IsDestroyed) > 1)
        {
            Log.Warning("Duplicate EventSystem found. Destroying this one: " + GameObject.Name);
            EngineObject.Destroy(GameObject);
        }
    }
}

/// <summary>Bound to a control: toggles full screen and windowed.</summary>
public sealed class FullScreen : Component
{
    public void Change() => Screen.FullScreen = !Screen.FullScreen;
}

/// <summary>Hides the boot scene's start-up camera and canvas while a screen is added over them.</summary>
public sealed class Cameraoff : Component
{
    // filled by the component
    public GameObject? initialCamera;
    public GameObject? initialCanvas;

    protected override void Awake()
    {
        initialCamera = GameObject.Find("InitialCamera");
        initialCanvas = GameObject.Find("InitialCanvas");
        initialCamera?.SetActive(false);
        initialCanvas?.SetActive(false);
    }

    public void CamAndCanvasOn()
    {
        if (EngineObject.IsAlive(initialCamera))
        {
            initialCamera!.SetActive(true);
        }

        if (EngineObject.IsAlive(initialCanvas))
        {
            initialCanvas!.SetActive(true);
        }
    }
}

/// <summary>Swaps two objects in place.</summary>
public sealed class ChangeObject : Component
{
    // scene-set
    public GameObject? obj;
    public GameObject? obj1;

    /// <summary>Moves obj1 to obj, hides obj, shows obj1.</summary>
    public void ChangeObjetct() => Swap(obj, obj1);

    /// <summary>The reverse.</summary>
    public void ChangeObjetct1() => Swap(obj1, obj);

    private static void Swap(GameObject? from, GameObject? to)
    {
        if (from is null || to is null)
        {
            return;
        }

        to.Transform.Position = from.Transform.Position;
        from.SetActive(false);
        to.SetActive(true);
    }
}

/// <summary>One operation, called while the pointer drags a <see cref="CustomDrag"/>.</summary>
#pragma warning disable IDE1006 // the name the scenes know
public interface IcustomDrag
#pragma warning restore IDE1006
{
    void OnCurrentDrag();
}

/// <summary>Passes every drag over its object to the <see cref="IcustomDrag"/> of another object.</summary>
public sealed class CustomDrag : Component, IDragHandler
{
    // scene-set
    public GameObject? objectWidth;

    public IcustomDrag? Ondrag { get; private set; }

    protected override void Start() => Ondrag = objectWidth?.GetComponent<IcustomDrag>();

    public void OnDrag(PointerEventData data) => Ondrag?.OnCurrentDrag();
}

/// <summary>Follows the pointer while dragged.</summary>
public sealed class Square : Component, IcustomDrag
{
    private Transform? rect;

    protected override void Awake() => rect = Transform;

    public void OnCurrentDrag()
    {
        if (rect is not null)
        {
            var p = Input.MousePosition;
            rect.Position = new Vector3(p.X, p.Y, rect.Position.Z);
        }
    }
}

/// <summary>A notification that hides itself <see cref="timer"/> seconds after each showing.</summary>
public sealed class NotificationManager : Component
{
    // scene-set
    public float timer = 3f;

    protected override void OnEnable() => Invoke(() => GameObject.SetActive(false), timer);
}

/// <summary>Clicks on nearly transparent pixels of these images do not count.</summary>
public sealed class UIButtonThreshold : Component
{
    public const float Threshold = 0.5f;

    // scene-set
    public List<Image> buttons = [];
    public List<Image> groupBetButtons = [];

    protected override void Start()
    {
        foreach (var image in buttons.Concat(groupBetButtons))
        {
            image.AlphaHitTestMinimumThreshold = Threshold;
        }
    }
}

/// <summary>Spins its object by <see cref="speed"/> degrees a frame, clockwise (about −z).</summary>
public sealed class Rotator : Component
{
    // scene-set
    public float speed = 10f;

    private Vector3 step;

    protected override void OnEnable() => step = new Vector3(0, 0, -1) * speed;

    protected override void Update() => Transform.LocalRotation += step.Z;
}

/// <summary>Debug helper: logs where scripts would sit in the data folder. Keeps no trace file.</summary>
#pragma warning disable CS8981, IDE1006 // the name designers know
public sealed class example : Component
#pragma warning restore CS8981, IDE1006
{
    protected override void Start() => Log.Info("path---->" + Application.PersistentDataPath + "/Scripts");
}
