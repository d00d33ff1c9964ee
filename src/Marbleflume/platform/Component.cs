using System.Collections;
using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>Something that hangs on a scene object. Awake runs when it is added.</summary>
public abstract class Component
{
    private SceneObject? gameObject;

    public SceneObject GameObject => gameObject ?? throw new InvalidOperationException("component not attached");
    public Scene Scene => GameObject.Scene;
    public bool IsAttached => gameObject != null;

    internal void Attach(SceneObject owner) => gameObject = owner;

    /// <summary>Tells the renderer that what this component draws changed.</summary>
    protected void Changed(Invalidation kind = Invalidation.DrawNode) => gameObject?.Invalidate(kind);

    /// <summary>Sets a drawn property; only a new value marks the node.</summary>
    protected void Set<T>(ref T field, T value, Invalidation kind = Invalidation.DrawNode)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed(kind);
    }
    internal virtual void InvokeAwake() { }

    public Vector3 Position { get => GameObject.Position; set => GameObject.Position = value; }
}

/// <summary>
/// A component with a life: Awake (when added), OnEnable / OnDisable (as the object shows and hides),
/// Start (before its first Update), Update and LateUpdate every frame while active.
/// Hiding the object stops every routine the behaviour started.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private bool started;
    internal bool wantsUpdate;
    internal bool wantsLateUpdate;
    internal int registration;
    internal bool queuedForStart;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // A scroll view cuts what is below it only while enabled.
            if (this is ScrollRect) Changed(Invalidation.Transform);
            if (GameObject.ActiveInHierarchy) { if (value) InvokeEnable(); else InvokeDisable(); }
        }
    }

    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy;

    internal override void InvokeAwake()
    {
        var t = GetType();
        wantsUpdate = t.GetMethod(nameof(Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!.DeclaringType != typeof(Behaviour);
        wantsLateUpdate = t.GetMethod(nameof(LateUpdate), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!.DeclaringType != typeof(Behaviour);
        Awake();
    }

    internal void InvokeEnable()
    {
        if (!started) Scene.QueueStart(this);
        OnEnable();
    }

    internal void InvokeDisable()
    {
        Scene.Routines.StopAll(this);
        OnDisable();
    }

    internal void InvokeStartIfNeeded()
    {
        if (started) return;
        started = true;
        Start();
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }

    /// <summary>Called when a trigger collider of this object first overlaps another collider.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    public Routine StartCoroutine(IEnumerator routine) => Scene.Routines.Start(this, null, routine);
    public Routine StartCoroutine(string name, IEnumerator routine) => Scene.Routines.Start(this, name, routine);
    public void StopCoroutine(string name) => Scene.Routines.Stop(this, name);
    public void StopCoroutine(Routine? routine) { if (routine != null) Scene.Routines.Stop(routine); }
    public void StopAllCoroutines() => Scene.Routines.StopAll(this);
    public bool IsRunning(string name) => Scene.Routines.IsRunning(this, name);

    protected Time Time => Scene.Time;
}
