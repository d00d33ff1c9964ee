using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>
/// What a change to a node means for drawing it. Drawing is retained: the renderer keeps every node's quads and
/// rebuilds only those of invalidated nodes. The node's own kinds stay apart from those of its descendants, so a
/// moved child redraws itself and not its siblings, and a recoloured sprite keeps the rest of its branch.
/// </summary>
[Flags]
public enum Invalidation : byte
{
    None = 0,
    /// <summary>What the node's own components draw: a sprite, a text, a fill, a colour.</summary>
    DrawNode = 1,
    /// <summary>Shown, hidden, added or moved in the hierarchy: the node and everything below it.</summary>
    Presence = 2,
    /// <summary>Placement, size or rotation, which everything below it inherits.</summary>
    Transform = 4,
    /// <summary>A shade everything below it inherits (a held button darkens what is on it).</summary>
    Colour = 8,
    /// <summary>The kinds that reach the node's descendants.</summary>
    Subtree = Presence | Transform | Colour,
}

/// <summary>A node of the scene: a name, a place in the hierarchy, a 2D placement and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotation; // degrees about z
    private bool activeSelf = true;
    private bool activeInHierarchy;
    // Colliders on this object and below it: only their moves concern the physics grid.
    internal int colliderCount;
    private bool hasBody;
    private Invalidation invalidation;
    private bool childInvalidated;

    public SceneObject(Scene scene, string name, SceneObject? parent = null)
    {
        Scene = scene;
        Name = name;
        Id = scene.NextObjectId();
        if (parent != null)
        {
            Parent = parent;
            parent.children.Add(this);
            activeInHierarchy = parent.activeInHierarchy;
        }
        else
        {
            scene.AddRoot(this);
            activeInHierarchy = true;
        }
        Invalidate(Invalidation.Presence);
    }

    public Scene Scene { get; }
    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int i) => children[i];
    public IReadOnlyList<Component> Components => components;
    // The renderer walks every object each frame: spans spare it the interface calls of the lists above.
    public ReadOnlySpan<SceneObject> ChildSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
    public ReadOnlySpan<Component> ComponentSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(components);

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Draw order among siblings and across the scene; higher draws later.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set { if (sortingOrder == value) return; sortingOrder = value; Invalidate(Invalidation.DrawNode); }
    }
    private int sortingOrder;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition != value) { localPosition = value; Invalidate(Invalidation.Transform); } Placed(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale != value) { localScale = value; Invalidate(Invalidation.Transform); } Placed(); }
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { if (localRotation != value) { localRotation = value; Invalidate(Invalidation.Transform); } Placed(); }
    }

    internal void SetLocalPositionQuiet(Vector3 p)
    {
        if (localPosition == p) return;
        localPosition = p;
        Invalidate(Invalidation.Transform);
    }

    /// <summary>What changed in this node's drawing since it was last drawn.</summary>
    public Invalidation Invalidation => invalidation;

    /// <summary>True when a node below this one changed since this branch was last drawn.</summary>
    public bool ChildInvalidated => childInvalidated;

    /// <summary>Marks the node for redrawing; its ancestors learn that something below them changed.</summary>
    public void Invalidate(Invalidation kind)
    {
        invalidation |= kind;
        InvalidateAncestors();
    }

    /// <summary>The children changed (one added, removed or reordered): the branch is walked again, nothing redrawn.</summary>
    private void ChildrenChanged()
    {
        childInvalidated = true;
        InvalidateAncestors();
    }

    private void InvalidateAncestors()
    {
        // Stops at the first ancestor that already knows: its own ancestors were told with it.
        for (var p = Parent; p != null && !p.childInvalidated; p = p.Parent) p.childInvalidated = true;
        Scene.DrawInvalidated();
    }

    /// <summary>The renderer drew the node as it is now.</summary>
    public void Validate()
    {
        invalidation = Invalidation.None;
        childInvalidated = false;
    }

    private void Moved() { if (colliderCount > 0) Scene.TransformChanged(); }

    // A moving body's shapes stay out of the grid, so its moves need no rebuild.
    private void Placed()
    {
        if (colliderCount == 0) return;
        if (hasBody) Scene.BodyMoved(); else Scene.TransformChanged();
    }

    private void CountColliders(int delta)
    {
        for (var o = this; o != null; o = o.Parent) o.colliderCount += delta;
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get => Parent == null ? localRotation : Parent.Rotation + localRotation;
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            var p = Parent;
            while (p != null) { s *= p.localScale; p = p.Parent; }
            return s;
        }
    }

    /// <summary>The object's world "up" axis (its local y).</summary>
    public Vector2 Up
    {
        get
        {
            float r = Rotation * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
        set
        {
            if (value.LengthSquared() < 1e-12f) return;
            float deg = MathF.Atan2(-value.X, value.Y) * 180f / MathF.PI;
            Rotation = deg;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var v = local * localScale;
        if (localRotation != 0f)
        {
            float r = localRotation * MathF.PI / 180f;
            float c = MathF.Cos(r), s = MathF.Sin(r);
            v = new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
        }
        v += localPosition;
        return Parent == null ? v : Parent.TransformPoint(v);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var v = Parent == null ? world : Parent.InverseTransformPoint(world);
        v -= localPosition;
        if (localRotation != 0f)
        {
            float r = -localRotation * MathF.PI / 180f;
            float c = MathF.Cos(r), s = MathF.Sin(r);
            v = new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
        }
        return new Vector3(
            localScale.X == 0 ? 0 : v.X / localScale.X,
            localScale.Y == 0 ? 0 : v.Y / localScale.Y,
            localScale.Z == 0 ? 0 : v.Z / localScale.Z);
    }

    /// <summary>Moves the object under a new parent; keeps its world position when asked to.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        var world = Position;
        float worldRot = Rotation;
        Parent?.CountColliders(-colliderCount);
        if (Parent != null) { Parent.children.Remove(this); Parent.ChildrenChanged(); } else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent.children.Add(this); else Scene.AddRoot(this);
        Parent?.CountColliders(colliderCount);
        Invalidate(Invalidation.Presence);
        if (worldPositionStays)
        {
            localPosition = parent == null ? world : parent.InverseTransformPoint(world);
            localRotation = parent == null ? worldRot : worldRot - parent.Rotation;
        }
        Moved();
        RefreshActive();
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Invalidate(Invalidation.Presence);
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool now = activeSelf && (Parent == null || Parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        Moved();
        if (now)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b && b.Enabled) b.InvokeEnable();
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b && b.Enabled) b.InvokeDisable();
        }
        for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
    }

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        Invalidate(Invalidation.DrawNode);
        if (component is Collider2D) { CountColliders(1); Scene.TransformChanged(); }
        if (component is Rigidbody2D) { hasBody = true; Scene.TransformChanged(); }
        Scene.Register(component);
        component.InvokeAwake();
        if (activeInHierarchy && component is Behaviour b && b.Enabled) b.InvokeEnable();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            if (!includeInactive && !children[i].activeSelf) continue;
            var c = children[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) into.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(into);
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name) return children[i];
            var deep = children[i].FindChild(name);
            if (deep != null) return deep;
        }
        return null;
    }

    /// <summary>Draws the object after its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        var siblings = Parent.children;
        if (siblings[^1] == this) return;
        siblings.Remove(this);
        siblings.Add(this);
        Parent.ChildrenChanged();
    }

    /// <summary>Draws the object right after a sibling (and so under everything drawn after that one).</summary>
    public void SetAfterSibling(SceneObject sibling)
    {
        if (Parent == null || sibling.Parent != Parent || sibling == this) return;
        Parent.children.Remove(this);
        Parent.children.Insert(Parent.children.IndexOf(sibling) + 1, this);
        Parent.ChildrenChanged();
    }

    public bool Destroyed { get; private set; }

    /// <summary>Takes the object out of the scene for good; its behaviours stop and its colliders go quiet.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        SetActive(false);
        Destroyed = true;
        if (Parent != null) { Parent.children.Remove(this); Parent.ChildrenChanged(); } else Scene.RemoveRoot(this);
        Parent?.CountColliders(-colliderCount);
        Moved();
        Parent = null;
    }

    public override string ToString() => Name;
}
