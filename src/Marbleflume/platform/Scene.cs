namespace Marbleflume.Platform;

/// <summary>
/// One loaded scene: its objects, their behaviours, routines, physics and clocks.
/// A frame runs: input (fed by the host) -> Start/Update -> routines -> physics step -> LateUpdate -> end-of-frame routines.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> updatables = new();
    private readonly List<Behaviour> lateUpdatables = new();
    private readonly List<Tween> tweens = new();
    private int nextObjectId;
    private int transformVersion;
    private int bodyVersion;

    public Scene(string name, Time? time = null)
    {
        Name = name;
        Time = time ?? new Time();
        Routines = new RoutineRunner(Time);
        Physics = new Physics2D(this);
    }

    public string Name { get; }
    public Time Time { get; }
    public RoutineRunner Routines { get; }
    public Physics2D Physics { get; }
    public InputState Input { get; set; } = new();
    public IReadOnlyList<SceneObject> Roots => roots;
    public int ObjectsCreated => nextObjectId;
    public int TransformVersion => transformVersion;

    /// <summary>Local wall time; the host shares one clock between its scenes.</summary>
    public WallClock WallClock { get; init; } = WallClock.System();

    /// <summary>The camera the world is drawn through.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>The UI root that receives the pointer.</summary>
    public Canvas? MainCanvas { get; set; }

    /// <summary>Set by the window when the camera or canvas needs to know the real screen.</summary>
    public ScreenInfo Screen { get; } = new();

    internal int NextObjectId() => nextObjectId++;
    internal void AddRoot(SceneObject o) { roots.Add(o); drawInvalidated = true; }
    internal void RemoveRoot(SceneObject o) { roots.Remove(o); drawInvalidated = true; }

    private bool drawInvalidated = true;

    /// <summary>True when some node changed since the renderer last drew the scene; false: the last picture holds.</summary>
    public bool DrawInvalid => drawInvalidated;

    internal void DrawInvalidated() => drawInvalidated = true;

    /// <summary>The renderer has drawn every change so far.</summary>
    public void DrawValidated() => drawInvalidated = false;
    internal void TransformChanged() => transformVersion++;
    internal void BodyMoved() => bodyVersion++;
    /// <summary>Bumped when only moving bodies moved.</summary>
    public int BodyVersion => bodyVersion;

    internal void Register(Component c)
    {
        if (c is Collider2D col) Physics.Add(col);
        if (c is Rigidbody2D body) Physics.Add(body);
        if (c is Behaviour b)
        {
            b.registration = nextRegistration++;
            // Registration happens after Awake computed the flags, so read them lazily.
            pendingBehaviours.Add(b);
        }
    }

    private readonly List<Behaviour> pendingBehaviours = new();
    // Behaviours that became active without having started, in registration order.
    private readonly List<Behaviour> toStart = new();
    private int nextRegistration;

    private void FlushPending()
    {
        for (int i = 0; i < pendingBehaviours.Count; i++)
        {
            var b = pendingBehaviours[i];
            if (b.wantsUpdate) updatables.Add(b);
            if (b.wantsLateUpdate) lateUpdatables.Add(b);
        }
        pendingBehaviours.Clear();
    }

    /// <summary>A behaviour that has not started became active; its Start is due before the next frame's updates.</summary>
    internal void QueueStart(Behaviour b)
    {
        if (b.queuedForStart) return;
        b.queuedForStart = true;
        int at = toStart.Count;
        while (at > 0 && toStart[at - 1].registration > b.registration) at--;
        toStart.Insert(at, b);
    }

    /// <summary>Every behaviour gets its Start before the first frame it is active in, in registration order.
    /// Only behaviours that became active are looked at; one registered during this pass waits for the next.</summary>
    private void RunStarts()
    {
        if (toStart.Count == 0) return;
        int newest = nextRegistration - 1, after = -1;
        while (true)
        {
            int k = FirstQueuedAfter(after);
            if (k < 0 || toStart[k].registration > newest) break;
            var b = toStart[k];
            toStart.RemoveAt(k);
            b.queuedForStart = false;
            after = b.registration;
            // One that went inactive again is queued anew when it next becomes active.
            if (!b.GameObject.Destroyed && b.IsActiveAndEnabled) b.InvokeStartIfNeeded();
        }
    }

    private int FirstQueuedAfter(int registration)
    {
        int lo = 0, hi = toStart.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (toStart[mid].registration <= registration) lo = mid + 1; else hi = mid;
        }
        return lo < toStart.Count ? lo : -1;
    }

    /// <summary>Behaviours waiting for their Start (for tests: only those that became active are kept).</summary>
    internal int StartsQueued => toStart.Count;

    /// <summary>Finds an object by name anywhere in the scene (active or not), roots first.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Name == name) return roots[i];
        for (int i = 0; i < roots.Count; i++)
        {
            var f = roots[i].FindChild(name);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindComponent<T>(string objectName) where T : class => Find(objectName)?.GetComponent<T>();

    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(this, name, parent);

    public void AddTween(Tween t)
    {
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].Target == t.Target && !tweens[i].Done) tweens[i].Done = true;
        tweens.Add(t);
    }

    /// <summary>
    /// A fault in one behaviour or routine is logged and the frame goes on, so the game never stops on it.
    /// Tests set the default to see the fault itself.
    /// </summary>
    public bool RethrowErrors { get; set; } = DefaultRethrowErrors;

    public static bool DefaultRethrowErrors { get; set; }

    /// <summary>Faults caught in this scene's frames.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Frames in a row with a fault after which the run stops: a fault that repeats every frame is no hiccup.</summary>
    public const int FaultFrameLimit = 60;

    /// <summary>True once faults came every frame for <see cref="FaultFrameLimit"/> frames (or memory ran out); the host ends the run.</summary>
    public bool FaultStopped { get; private set; }

    private int faultFrames, lastFaultFrame = -1, repeats;
    private string? lastFault;

    internal void Report(Exception e, string where)
    {
        ErrorCount++;
        string fault = where + ": " + e.GetType().Name + ": " + e.Message;
        if (fault == lastFault) repeats++;
        else
        {
            if (repeats > 0) Log.Error($"the fault above came {repeats} more time(s)");
            repeats = 0;
            lastFault = fault;
            Log.Error(fault + "\n" + e.StackTrace);
        }
        if (lastFaultFrame != Time.frameCount)
        {
            faultFrames = lastFaultFrame == Time.frameCount - 1 ? faultFrames + 1 : 1;
            lastFaultFrame = Time.frameCount;
        }
        if (!FaultStopped && (faultFrames >= FaultFrameLimit || e is OutOfMemoryException))
        {
            FaultStopped = true;
            Log.Error($"the run stops: {fault} (in {faultFrames} frame(s) in a row)");
        }
    }

    /// <summary>Runs one frame with the given real seconds elapsed.</summary>
    public void Step(float realDelta)
    {
        Time.Advance(realDelta);
        FlushPending();
        RunStarts();
        try { if (MainCanvas != null && MainCanvas.GameObject.ActiveInHierarchy) MainCanvas.ProcessPointer(); }
        catch (Exception e) when (!RethrowErrors) { Report(e, "pointer"); }
        for (int i = 0; i < updatables.Count; i++)
        {
            var b = updatables[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                b.InvokeStartIfNeeded();
                b.Update();
            }
            catch (Exception e) when (!RethrowErrors) { Report(e, b.GameObject.Name); }
            if (pendingBehaviours.Count > 0) FlushPending();
        }
        Routines.Tick(endOfFrame: false);
        try { StepTweens(); } catch (Exception e) when (!RethrowErrors) { Report(e, "tween"); }
        try { Physics.Step(Time.deltaTime); } catch (Exception e) when (!RethrowErrors) { Report(e, "physics"); }
        for (int i = 0; i < lateUpdatables.Count; i++)
        {
            var b = lateUpdatables[i];
            try { if (b.IsActiveAndEnabled) b.LateUpdate(); }
            catch (Exception e) when (!RethrowErrors) { Report(e, b.GameObject.Name); }
        }
        Routines.Tick(endOfFrame: true);
        Input.EndFrame();
    }

    private void StepTweens()
    {
        int n = tweens.Count;
        for (int i = 0; i < n && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.Done) t.Step(Time.unscaledDeltaTime);
        }
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
            if (!tweens[i].Done) tweens[w++] = tweens[i];
        tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Draw a symbol on every bubble colour (the colour-blind setting).</summary>
    public bool ColourSymbols { get; set; }

    /// <summary>Visits every active object depth first, in hierarchy order.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        for (int i = 0; i < roots.Count; i++) WalkFrom(roots[i], visit);
    }

    /// <summary>Visits every object, shown or hidden, depth first, in hierarchy order.</summary>
    public void WalkAll(Action<SceneObject> visit)
    {
        for (int i = 0; i < roots.Count; i++) WalkAllFrom(roots[i], visit);
    }

    private static void WalkAllFrom(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        for (int i = 0; i < o.ChildCount; i++) WalkAllFrom(o.GetChild(i), visit);
    }

    private static void WalkFrom(SceneObject o, Action<SceneObject> visit)
    {
        if (!o.ActiveSelf) return;
        visit(o);
        for (int i = 0; i < o.ChildCount; i++) WalkFrom(o.GetChild(i), visit);
    }
}

/// <summary>The window's real size in pixels; headless runs keep the 540 x 960 default.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Focused { get; set; } = true;
}
