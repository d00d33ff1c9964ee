using System.Collections;

namespace Marbleflume.Platform;

/// <summary>Wait for the given seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Wait for the given seconds of real time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resume after the frame's late updates.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running routine; `yield return null` waits one frame.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Behaviour owner = null!;
    internal string? name;
    internal double waitUntil;
    internal bool waitReal;
    internal bool waitEndOfFrame;
    internal bool waiting;
    internal int startFrame;
    public bool Done { get; internal set; }
    public string? Name => name;
}

/// <summary>Runs every routine of the scene once per frame, in start order.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = new();
    private readonly Time time;

    internal RoutineRunner(Time time) { this.time = time; }

    public int Count => running.Count;

    public Routine Start(Behaviour owner, string? name, IEnumerator body)
    {
        // A new handle each time: callers keep handles to stop them later, so a finished one must never come back to life.
        var r = new Routine();
        r.stack.Clear();
        r.stack.Push(body);
        r.owner = owner;
        r.name = name;
        r.Done = false;
        r.waiting = false;
        r.waitEndOfFrame = false;
        r.startFrame = time.frameCount;
        if (!owner.IsActiveAndEnabled) { r.Done = true; return r; }
        running.Add(r);
        // Like the engine we imitate, a routine runs up to its first wait right away.
        Advance(r, endOfFrame: false);
        return r;
    }

    public void Stop(Behaviour owner, string name)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.Done && r.owner == owner && r.name == name) r.Done = true;
        }
    }

    public void Stop(Routine r) => r.Done = true;

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner) running[i].Done = true;
    }

    public bool IsRunning(Behaviour owner, string name)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.Done && r.owner == owner && r.name == name) return true;
        }
        return false;
    }

    internal void Tick(bool endOfFrame)
    {
        int count = running.Count; // routines started during this tick wait for the next one
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var r = running[i];
            if (r.Done) continue;
            if (!endOfFrame && r.startFrame == time.frameCount) continue;
            if (endOfFrame != r.waitEndOfFrame) continue;
            if (r.waiting)
            {
                double now = r.waitReal ? time.realtimeSinceStartup : time.time;
                if (now + 1e-9 < r.waitUntil) continue;
            }
            Advance(r, endOfFrame);
        }
        if (!endOfFrame) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Done) { r.stack.Clear(); continue; }
            running[w++] = r;
        }
        running.RemoveRange(w, running.Count - w);
    }

    private void Advance(Routine r, bool endOfFrame)
    {
        r.waiting = false;
        r.waitEndOfFrame = false;
        while (!r.Done && r.stack.Count > 0)
        {
            var e = r.stack.Peek();
            bool more;
            try { more = e.MoveNext(); }
            catch (Exception ex) when (!r.owner.Scene.RethrowErrors)
            {
                // A broken routine ends; the rest of the game goes on.
                r.Done = true;
                r.owner.Scene.Report(ex, "routine " + (r.name ?? "") + " of " + r.owner.GameObject.Name);
                return;
            }
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            if (r.Done) return;
            switch (e.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.waiting = true; r.waitReal = false; r.waitUntil = time.time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.waiting = true; r.waitReal = true; r.waitUntil = time.realtimeSinceStartup + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.waitEndOfFrame = true;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Routine other:
                    // wait until another routine has finished
                    r.stack.Push(WaitFor(other));
                    continue;
                default:
                    return;
            }
        }
        r.Done = true;
    }

    private static IEnumerator WaitFor(Routine other)
    {
        while (!other.Done) yield return null;
    }
}
