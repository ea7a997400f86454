/*
 * Keeps the parent and child tree and turns local position, rotation and scale into world
 * matrices. Setters store a value and call Touch, which bumps one counter shared by all
 * transforms; WorldMatrix compares its own version with it and rebuilds on the next read,
 * ancestors included. SetParent moves a transform between sibling lists, or to and from the
 * scene's root list, and tells World when that changes the object's effective active state.
 */
namespace Velmora.Engine;

/// <summary>
/// 2D transform: position (z is kept but only orders nothing), rotation about z in degrees
/// (counter-clockwise, y points up), and scale. World space is the canvas reference space,
/// origin at the centre of the screen.
/// </summary>
public class Transform : Component
{
    // Any change anywhere bumps this; cached world matrices older than it are recomputed once.
    private static int globalVersion = 1;

    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;
    private Matrix3x2 cachedWorld;
    /// <summary>
    /// Starts at 0 while the shared version starts at 1, so the first read computes the matrix.
    /// </summary>
    private int cachedVersion;

    internal Transform(GameObject owner)
    {
        Bind(owner);
    }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root => Parent?.Root ?? this;

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Touch();
        }
    }

    /// <summary>Rotation about z, degrees.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Touch();
        }
    }

    /// <summary>World rotation about z, degrees.</summary>
    public float Rotation
    {
        // Angles just add up: parent 30 and local 15 give 45, and setting 90 there stores local
        // 60.
        get => (Parent?.Rotation ?? 0f) + LocalRotation;
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    public Vector3 Position
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, WorldMatrix);
            return new Vector3(p, LocalPosition.Z);
        }

        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            // Brings the world point into the parent's space: under an unrotated parent at (10, 0)
            // with scale 2, world (14, 0) becomes local (2, 0).
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z);
        }
    }

    /// <summary>Local-to-world matrix.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (cachedVersion != globalVersion)
            {
                var local = LocalMatrix;
                // Vectors multiply from the left, so the local matrix must come first and the
                // parent's second.
                cachedWorld = Parent is null ? local : local * Parent.WorldMatrix;
                cachedVersion = globalVersion;
            }

            return cachedWorld;
        }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            // Read through the virtual property, because RectTransform derives its position from
            // its anchors.
            var p = LocalPosition;
            return Matrix3x2.CreateScale(localScale.X, localScale.Y)
                * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(p.X, p.Y);
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        // A zero scale has no inverse; NaN fails every comparison, so
        // RectTransform.ContainsWorldPoint then gives false.
        if (!Matrix3x2.Invert(WorldMatrix, out var inv))
        {
            return new Vector2(float.NaN, float.NaN);
        }

        return Vector2.Transform(world, inv);
    }

    public void Rotate(float degreesZ) => LocalRotation += degreesZ;

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // The walk starts at the new parent itself; a loop in the tree would make Root and
        // WorldMatrix recurse without end.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("A transform cannot be parented under itself.");
            }
        }

        // Read before relinking, since these values depend on the old parent.
        var world = Position;
        var worldRot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        if (Parent is null)
        {
            GameObject.Scene.RemoveRoot(GameObject);
        }
        else
        {
            Parent.children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            GameObject.Scene.AddRoot(GameObject);
        }
        else
        {
            parent.children.Add(this);
            // Each object stores its own scene, so the whole subtree has to be updated.
            if (!ReferenceEquals(parent.GameObject.Scene, GameObject.Scene))
            {
                foreach (var go in GameObject.SelfAndDescendants())
                {
                    go.Scene = parent.GameObject.Scene;
                }
            }
        }

        // When worldPositionStays is false no setter runs below, so this call alone makes cached
        // matrices follow the new parent.
        Touch();
        if (worldPositionStays)
        {
            // Position and rotation are restored, but LocalScale stays as it was, so world size
            // can change.
            Position = world;
            Rotation = worldRot;
        }

        var nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            World.PropagateActive(GameObject, nowActive);
        }
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children ?? GameObject.Scene.RootList;
        list.Remove(this);
        // The limit is taken after removal: moving A in A, B, C to index 1 gives B, A, C, and
        // int.MaxValue becomes 2, the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public int GetSiblingIndex() => (Parent?.children ?? GameObject.Scene.RootList).IndexOf(this);

    /// <summary>Finds a direct child by name; "a/b" walks down.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Names match exactly, the first such sibling wins, and inactive children count too.
            t = t.children.FirstOrDefault(c => c.GameObject.Name == part);
            if (t is null)
            {
                return null;
            }
        }

        return t;
    }

    internal void DetachChild(Transform child) => children.Remove(child);

    /// <summary>
    /// Clears only the child's side of the link; DetachChild handles the parent's list.
    /// </summary>
    internal void ClearParentForDestroy() => Parent = null;

    /// <summary>
    /// One bump outdates descendants' matrices too, so setters need not walk down the tree.
    /// </summary>
    protected static void Touch() => globalVersion++;
}
