/*
 * Holds one node of the scene tree: stored local values plus links to its parent and children.
 * World values are not cached; their getters climb the parent chain on each read, and their
 * setters convert back into local values. A node without a parent takes its place in its scene's
 * Roots list instead, so reparenting and sibling order treat the two cases separately. Changes of
 * structure notify the runtime's scene manager when there is a current runtime, then the subclass
 * hooks.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, the ordered
/// children, and the world placement derived from them.
/// </summary>
public class Transform : Component
{
    [SerializeField] private Vector3 localPosition;
    [SerializeField] private Quaternion localRotation = Quaternion.Identity;
    [SerializeField] private Vector3 localScale = Vector3.One;

    /// <summary>
    /// This list and each child's parent field describe the same link, so they must change
    /// together. List order is sibling order.
    /// </summary>
    private readonly List<Transform> children = new();
    private Transform? parent;

    /// <summary>
    /// Placement cannot be switched off: writes are ignored.
    /// </summary>
    public override bool Enabled
    {
        get => true;
        set { }
    }

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
                t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            OnPlacementChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Keeps the stored rotation at unit length, so (0, 0, 0, 2) is stored as the identity.
            localRotation = Quaternion.Normalize(value);
            OnPlacementChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            OnPlacementChanged();
        }
    }

    /// <summary>Local rotation as Euler degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, rotate, then move. With scale 2,
    /// no rotation and position (5, 0, 0), the point (1, 0, 0) becomes (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Maps local points to world points (row vectors: p' = p * M).</summary>
    public Matrix4x4 LocalToWorldMatrix => parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale on some axis, yields the
    /// identity, so points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        // Only the parent's matrix applies, because a node's own rotation and scale do not move
        // its origin.
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorldMatrix);
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: the local turn, then the parent's. The
        // setter undoes the parent's turn with its inverse.
        get => parent == null ? localRotation : Quaternion.Concatenate(localRotation, parent.Rotation);
        set => LocalRotation = parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Moves under a new parent (null: the scene root). With <paramref name="worldPositionStays"/> the world
    /// placement is kept by adjusting the local one; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        // Starting at the new parent itself also rejects parenting a node to itself. Both checks
        // come before any change, so a throw leaves the tree as it was.
        for (var t = newParent; t != null; t = t.parent)
            if (t == this)
                throw new InvalidOperationException("a transform cannot be its own ancestor");
        if (newParent is { IsDestroyed: true })
            throw new InvalidOperationException("parent is destroyed");

        // Read these before detaching: the world getters depend on the old parent, and the scene
        // is needed below if the node becomes a root.
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        var scene = SceneObject.Scene;
        var wasInWorld = SceneObject.IsInWorld;

        DetachFromParent();
        if (newParent == null)
        {
            // A former child becomes a root of the scene it was in (a template part stays detached).
            SceneObject.RootScene = scene;
            scene?.Roots.Add(SceneObject);
        }
        else
        {
            // Only roots carry a RootScene, and detaching does not clear it.
            SceneObject.RootScene = null;
            parent = newParent;
            newParent.children.Add(this);
        }

        if (worldPositionStays)
        {
            // Writes the fields directly, so OnPlacementChanged does not run here; subclasses
            // learn of the move through OnParentChanged. Under an unrotated, unscaled parent at
            // (4, 0, 0), world (10, 0, 0) becomes local (6, 0, 0).
            localPosition = parent == null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocalMatrix);
            localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation)));
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides per axis: world scale 6 under a parent scale of 2 gives local 3.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        // Must follow the relinking, since the active state is worked out for the new place in the
        // tree.
        SceneObject.RecomputeActive();
        EngineRuntime.Current?.Scenes.HierarchyChanged();
        OnParentChanged(worldPositionStays);
        // The earlier flag covers a node that has just left the world, which the current one alone
        // would miss.
        if (wasInWorld || SceneObject.IsInWorld)
            EngineRuntime.Current?.Scenes.RefreshTree(SceneObject);
    }

    public int GetSiblingIndex()
    {
        if (parent != null)
            return parent.children.IndexOf(this);
        // A node with neither parent nor root scene reports 0.
        return SceneObject.RootScene?.Roots.IndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent != null)
        {
            // Removing first makes the index count among the remaining siblings: moving A to 2 in
            // A, B, C gives B, C, A. Clamping lets int.MaxValue mean last.
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        }
        else if (SceneObject.RootScene is { } scene)
        {
            scene.Roots.Remove(SceneObject);
            scene.Roots.Insert(Math.Clamp(index, 0, scene.Roots.Count), SceneObject);
        }
        EngineRuntime.Current?.Scenes.HierarchyChanged();
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by a "a/b/c" path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and "/" returns this node.
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.SceneObject.Name == part)
                {
                    // The first child with the name wins, without backtracking: if only a second
                    // "a" holds "b", "a/b" gives null.
                    next = child;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Also true for the node itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other)
                return true;
        return false;
    }

    /// <summary>The path of names from the root, "root/child/grandchild".</summary>
    public string HierarchyPath => parent == null ? SceneObject.Name : parent.HierarchyPath + "/" + SceneObject.Name;

    /// <summary>
    /// Unlinks one side only: the caller must then set RootScene or a new parent, and send any
    /// notifications.
    /// </summary>
    internal void DetachFromParent()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent = null;
        }
        else
        {
            SceneObject.RootScene?.Roots.Remove(SceneObject);
        }
    }

    /// <summary>
    /// Makes no cycle check, calls no hook and leaves former lists alone, so the child must already
    /// be detached.
    /// </summary>
    internal void AddChildRaw(Transform child)
    {
        child.parent = this;
        children.Add(child);
    }

    /// <summary>
    /// Copies local values without calling OnPlacementChanged.
    /// </summary>
    internal void CopyPlacementFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    /// <summary>Writes the local position without the placement hook; for subclasses that derive it (UI rectangles).</summary>
    internal void SetLocalPositionRaw(Vector3 value) => localPosition = value;

    /// <summary>Hooks for subclasses (UI rectangles) that cache layout.</summary>
    protected virtual void OnPlacementChanged() { }
    protected virtual void OnParentChanged() { }

    /// <summary>Runs after a change of parent; tells whether the world placement was kept. Calls <see cref="OnParentChanged()"/>.</summary>
    protected virtual void OnParentChanged(bool worldPositionStays) => OnParentChanged();
    /// <summary>
    /// Runs after SetSiblingIndex even when the order came out the same.
    /// </summary>
    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>
    /// A zero divisor returns the dividend, keeping infinity and NaN out of the local scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
