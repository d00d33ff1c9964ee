using Marbleflume.Platform;

namespace Marbleflume.Presentation;

/// <summary>What a <see cref="RetainedQuads{T}"/> asks of the one who knows how nodes look.</summary>
public interface IQuadEmitter<T> where T : struct
{
    /// <summary>A shown node is entered on the way down (whether or not it is redrawn): what its children inherit
    /// (a clip, a shade) is taken up here. False when nothing below it can show.</summary>
    bool Enter(SceneObject node);

    /// <summary>Appends the node's own quads (not its children's) with <see cref="RetainedQuads{T}.Add"/>.</summary>
    void Emit(SceneObject node, RetainedQuads<T> into);

    /// <summary>The node's branch is done: what it handed down is put back.</summary>
    void Leave(SceneObject node);
}

/// <summary>
/// A frame's quads kept from one frame to the next, in hierarchy order. Every drawn node owns a run of the list:
/// its own quads followed by its children's runs. A frame walks down only where nodes are invalidated: a clean
/// branch is copied whole from the last frame's list, a node whose own drawing changed emits its quads again and
/// keeps its children's runs, and a node that moved, showed or was shaded emits its whole branch again.
/// A frame with no invalidated node walks nothing at all.
/// </summary>
public sealed class RetainedQuads<T> where T : struct
{
    private struct Run
    {
        public int Start;   // from the parent's run start, in the list it was last written to
        public int Count;   // the whole branch
        public int Own;     // the node's own quads, first in the run
        public bool Valid;
        public bool ChildrenCut; // the emitter refused the children: their runs were not kept
    }

    private T[] quads = new T[1024], last = new T[1024];
    private int count, lastCount;
    private Run[] runs = new Run[1024];
    private Scene? scene;
    private SceneObject? skip;
    private IQuadEmitter<T> emitter = null!;

    /// <summary>The quads of the last build.</summary>
    public ReadOnlySpan<T> Quads => quads.AsSpan(0, count);
    public int Count => count;

    /// <summary>Nodes looked at by the last build (a clean branch is not looked into).</summary>
    public int Visited { get; private set; }

    /// <summary>Nodes whose own quads the last build emitted again.</summary>
    public int Emitted { get; private set; }

    /// <summary>Appends one quad of the node being emitted.</summary>
    public void Add(in T quad)
    {
        if (count == quads.Length) Array.Resize(ref quads, count * 2);
        quads[count++] = quad;
    }

    /// <summary>The quad at an index of the list being built (the emitter may adjust what it just added).</summary>
    public ref T this[int index] => ref quads[index];

    /// <summary>Forgets every kept run: the next build emits everything.</summary>
    public void Reset()
    {
        Array.Clear(runs);
        count = 0;
    }

    /// <summary>Brings the list up to date with the branch under `root`, or under every root of the scene when
    /// `root` is null; `skip` is a branch left out (drawn by another list). `everything` emits all again (the
    /// camera or the screen changed what every quad looks like).</summary>
    public void Build(Scene scene, SceneObject? root, SceneObject? skip, IQuadEmitter<T> emitter, bool everything)
    {
        if (!ReferenceEquals(scene, this.scene))
        {
            this.scene = scene;
            Reset();
            everything = true;
        }
        this.skip = skip;
        this.emitter = emitter;
        if (runs.Length < scene.ObjectsCreated) Array.Resize(ref runs, Math.Max(scene.ObjectsCreated, runs.Length * 2));
        (quads, last) = (last, quads);
        lastCount = count;
        count = 0;
        Visited = 0;
        Emitted = 0;
        if (root != null) Walk(root, 0, 0, everything);
        else
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Walk(roots[i], 0, 0, everything);
        }
        this.emitter = null!;
    }

    private void Walk(SceneObject o, int parentLast, int parentNow, bool forced)
    {
        if (o == skip) return;
        if (o.Id >= runs.Length) Array.Resize(ref runs, Math.Max(o.Id + 1, runs.Length * 2));
        ref var run = ref runs[o.Id];
        int from = parentLast + run.Start;
        int at = count;
        var inv = o.Invalidation;
        bool redraw = forced || !run.Valid || (inv & Invalidation.Subtree) != 0;
        if (!o.ActiveSelf)
        {
            // Hidden: nothing of it is kept; showing it again marks it, and its branch is drawn anew.
            run.Valid = false;
            o.Validate();
            return;
        }
        if (!redraw && inv == Invalidation.None && !o.ChildInvalidated && !run.ChildrenCut)
        {
            CopyLast(from, run.Count);
            run.Start = at - parentNow;
            return;
        }
        Visited++;
        bool open = emitter.Enter(o);
        if (redraw || (inv & Invalidation.DrawNode) != 0)
        {
            emitter.Emit(o, this);
            Emitted++;
        }
        else CopyLast(from, run.Own);
        // The node's own quads are taken now: an emitter may still add none after the children.
        int own = count - at;
        if (open)
        {
            // A branch whose children were refused last time kept no runs for them.
            bool childrenFresh = redraw || run.ChildrenCut;
            var children = o.ChildSpan;
            for (int i = 0; i < children.Length; i++) Walk(children[i], from, at, childrenFresh);
        }
        emitter.Leave(o);
        run.Start = at - parentNow;
        run.Own = own;
        run.Count = count - at;
        run.Valid = true;
        run.ChildrenCut = !open;
        o.Validate();
    }

    private void CopyLast(int from, int n)
    {
        if (n <= 0) return;
        if (count + n > quads.Length) Array.Resize(ref quads, Math.Max(count + n, quads.Length * 2));
        Array.Copy(last, from, quads, count, n);
        count += n;
    }
}
