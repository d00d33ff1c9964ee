/*
 * Answers ray, circle-cast and overlap queries against circle and box shapes, and moves bodies
 * with bounces and trigger notices. Queries begin with SyncTransforms, which caches world centres
 * and files small still shapes in a grid and the rest in a loose list. The shapes' own tests then
 * decide hits from those cached centres, so they hold only after a sync. Step applies gravity,
 * moves a body in sub-steps, lets Collide push it out of solid shapes, then looks for trigger
 * overlaps and sends notices. The candidate and result lists are shared between calls, so a result
 * must be read before the next overlap query runs.
 */
using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>The project's layer table.</summary>
public static class Layers
{
    /// <summary>
    /// The values are bit positions for layer masks, so CellOn (8) is matched by mask bit 256; a
    /// value has to stay within 0 to 31 to have a bit of its own.
    /// </summary>
    public const int Default = 0;
    public const int UI = 5;
    public const int CellOn = 8;
    public const int CellOff = 9;
    public const int LineReflectWall = 10;
    public const int DropFloor = 11;
    public const int ShotBubble = 15;

    public static int NameToLayer(string name) => name switch
    {
        "Default" => Default,
        "UI" => UI,
        "CellOn" => CellOn,
        "CellOff" => CellOff,
        "LineReflectWall" => LineReflectWall,
        "DropFloor" => DropFloor,
        _ => -1,
    };

    /// <summary>
    /// ORs one bit per known name: "CellOn" and "CellOff" give 256 | 512 = 768. A name that maps to
    /// -1 is left out, because shifting by -1 would set bit 31. No names give 0, which matches no
    /// layer.
    /// </summary>
    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}

public abstract class Collider2D : Component
{
    /// <summary>
    /// Place in the list of Physics2D, or -1 until added. It stands for age: results are ordered by
    /// it, ties go to the lower one, and contact keys are built from it.
    /// </summary>
    internal int index = -1;
    internal bool inGrid;
    /// <summary>
    /// World centre as of the last sync. The shape tests read this and not WorldCenter, while size
    /// and rotation are read afresh from the object.
    /// </summary>
    internal Vector2 cachedCenter;
    internal float cachedExtent;
    private bool enabled = true;

    /// <summary>
    /// The scene is told of the change because a grid rebuild files only live shapes, so one that
    /// is switched on has to wait for a rebuild to be found.
    /// </summary>
    public bool Enabled { get => enabled; set { enabled = value; Scene.TransformChanged(); } }
    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }
    public int Id => index;
    /// <summary>
    /// Filled in by IsMoving during a grid rebuild, with the nearest body on this object or its
    /// ancestors; null until then. Step and Collide use it to skip a body's own shapes.
    /// </summary>
    public Rigidbody2D? AttachedRigidbody { get; internal set; }
    public bool IsLive => enabled && GameObject.ActiveInHierarchy;

    public Vector2 WorldCenter
    {
        get
        {
            var p = GameObject.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Radius of a circle around the centre that holds the whole shape.</summary>
    internal abstract float BoundingRadius();
    /// <summary>
    /// The direction must have unit length, since the distance is solved as a length along it.
    /// Liveness and layer are not looked at here; the caller tests them first. The outputs mean
    /// something only when the result is true.
    /// </summary>
    internal abstract bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal);
    /// <summary>A circle of the radius moved along the ray: the distance at which it first touches the shape.</summary>
    internal abstract bool Sweep(Vector2 origin, Vector2 dir, float radius, float maxDistance, out float distance, out Vector2 normal);
    internal abstract bool OverlapsCircle(Vector2 center, float radius);
    internal abstract bool OverlapsBox(Vector2 center, Vector2 halfSize, float angleDeg);
    internal abstract bool ContainsPoint(Vector2 p);
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>
    /// Takes the larger axis scale, so an unevenly scaled circle stays a circle: Radius 0.5 at
    /// scale (2, -3) gives 1.5.
    /// </summary>
    public float WorldRadius
    {
        get
        {
            var s = GameObject.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override float BoundingRadius() => WorldRadius;

    /// <summary>
    /// Solves |o + d*t - c| = r for t, which for a unit d is t² + 2bt + cc = 0. From (0,0) along +x
    /// to a circle of radius 1 at (5,0): b = -5, cc = 24, disc = 1, so t = 5 - 1 = 4.
    /// </summary>
    internal override bool Raycast(Vector2 o, Vector2 d, float max, out float distance, out Vector2 normal)
    {
        var c = cachedCenter;
        float r = WorldRadius;
        var oc = o - c;
        float b = Vector2.Dot(oc, d);
        float cc = Vector2.Dot(oc, oc) - r * r;
        distance = 0; normal = default;
        if (cc <= 0f)
        {
            // A ray that starts inside a shape hits it at its origin.
            distance = 0; normal = -d;
            return true;
        }
        // The origin is outside by now, so a positive b means the ray is heading away from the
        // centre and cannot meet the circle.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is where the ray enters; the larger one is where it leaves.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > max) return false;
        distance = t;
        normal = Vector2.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>
    /// A circle moving towards a circle meets it where a plain ray would meet a circle of both
    /// radii added. With radii 0.5 and 1 and centres 5 apart, the touch comes after 3.5.
    /// </summary>
    internal override bool Sweep(Vector2 o, Vector2 d, float radius, float max, out float distance, out Vector2 normal)
    {
        distance = 0; normal = default;
        var oc = o - cachedCenter;
        float r = WorldRadius + radius;
        float cc = Vector2.Dot(oc, oc) - r * r;
        if (cc <= 0f)
        {
            // Already touching at the start.
            float len = oc.Length();
            // With the two centres in the same place there is no direction between them, and
            // dividing by the length would fail, so the normal points back along the path.
            normal = len < 1e-6f ? -d : oc / len;
            return true;
        }
        float b = Vector2.Dot(oc, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > max) return false;
        // The start is outside and not heading away, so only rounding could make t slightly
        // negative; it is clamped to 0 instead of being dropped.
        distance = MathF.Max(t, 0f);
        normal = Vector2.Normalize(o + d * distance - cachedCenter);
        return true;
    }

    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        float r = WorldRadius + radius;
        return Vector2.DistanceSquared(center, cachedCenter) <= r * r;
    }

    /// <summary>
    /// Turns the circle's centre into the box's frame, where clamping gives the nearest point of
    /// the box. For half size (1,1) and a centre at (2,1) that point is (1,1), so any radius of 1
    /// or more overlaps.
    /// </summary>
    internal override bool OverlapsBox(Vector2 center, Vector2 half, float angleDeg)
    {
        var local = Rotate(cachedCenter - center, -angleDeg);
        var clamped = Vector2.Clamp(local, -half, half);
        float r = WorldRadius;
        return Vector2.DistanceSquared(local, clamped) <= r * r;
    }

    internal override bool ContainsPoint(Vector2 p)
    {
        float r = WorldRadius;
        return Vector2.DistanceSquared(p, cachedCenter) <= r * r;
    }

    /// <summary>
    /// Turns counter-clockwise by degrees: (1,0) by 90 gives (0,1). The box code passes the negated
    /// angle to enter a box's frame and the plain angle to come back.
    /// </summary>
    internal static Vector2 Rotate(Vector2 v, float deg)
    {
        if (deg == 0f) return v;
        float r = deg * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>
    /// Half the width and height after scaling, before rotation. The absolute scale keeps both
    /// positive for a mirrored object: Size (2,1) at scale (-3,2) gives (3,1).
    /// </summary>
    public Vector2 WorldHalfSize
    {
        get
        {
            var s = GameObject.LossyScale;
            return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y)) * 0.5f;
        }
    }

    /// <summary>
    /// Half the diagonal, which covers the box at any rotation: half sizes (3,4) give 5.
    /// </summary>
    internal override float BoundingRadius() => WorldHalfSize.Length();

    /// <summary>
    /// Turns the ray into the box's frame, where the faces lie along the axes, then narrows the
    /// stretch between tmin and tmax with one Slab call per axis. What is left is the part of the
    /// ray inside the box, so tmin is the entry.
    /// </summary>
    internal override bool Raycast(Vector2 o, Vector2 d, float max, out float distance, out Vector2 normal)
    {
        float ang = GameObject.Rotation;
        var lo = CircleCollider2D.Rotate(o - cachedCenter, -ang);
        var ld = CircleCollider2D.Rotate(d, -ang);
        var h = WorldHalfSize;
        distance = 0; normal = default;
        // A start inside is answered here as a hit at distance 0; further down its entry would lie
        // behind the origin and be rejected as tmin < 0.
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y) { normal = -d; return true; }
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        Vector2 n = default;
        if (!Slab(lo.X, ld.X, h.X, ref tmin, ref tmax, ref n, new Vector2(1, 0))) return false;
        if (!Slab(lo.Y, ld.Y, h.Y, ref tmin, ref tmax, ref n, new Vector2(0, 1))) return false;
        if (tmin < 0f || tmin > max || tmin > tmax) return false;
        distance = tmin;
        normal = CircleCollider2D.Rotate(n, ang);
        return true;
    }

    /// <summary>
    /// Narrows tmin..tmax to the part of the ray between the two faces at -h and h, and sets n to
    /// the face entered last. With o = -3, d = 1, h = 1 the ray enters at 2 and leaves at 4 with
    /// normal -axis. Returns false once nothing is left.
    /// </summary>
    private static bool Slab(float o, float d, float h, ref float tmin, ref float tmax, ref Vector2 n, Vector2 axis)
    {
        // A ray parallel to the faces crosses neither, and dividing by d would blow up; it is
        // between them for its whole length or not at all.
        if (MathF.Abs(d) < 1e-9f) return o >= -h && o <= h;
        float t1 = (-h - o) / d, t2 = (h - o) / d;
        var n1 = -axis;
        // When d is negative the far face is met first, so the two crossings swap and the entry
        // normal becomes +axis.
        if (t1 > t2) { (t1, t2) = (t2, t1); n1 = axis; }
        if (t1 > tmin) { tmin = t1; n = n1; }
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    internal override bool Sweep(Vector2 o, Vector2 d, float radius, float max, out float distance, out Vector2 normal)
    {
        distance = 0; normal = default;
        if (OverlapsCircle(o, radius)) { normal = -d; return true; }
        // The box grown by the radius, with round corners: a face hit stands, a corner hit is taken on the corner's circle.
        float ang = GameObject.Rotation;
        var lo = CircleCollider2D.Rotate(o - cachedCenter, -ang);
        var ld = CircleCollider2D.Rotate(d, -ang);
        var h = WorldHalfSize;
        // Growing the box by the radius lets the moving circle be treated as a ray. The grown box
        // has square corners, which reach further than the circle really touches.
        var g = h + new Vector2(radius, radius);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        Vector2 n = default;
        if (!Slab(lo.X, ld.X, g.X, ref tmin, ref tmax, ref n, new Vector2(1, 0))) return false;
        if (!Slab(lo.Y, ld.Y, g.Y, ref tmin, ref tmax, ref n, new Vector2(0, 1))) return false;
        if (tmin < 0f || tmin > max || tmin > tmax) return false;
        var p = lo + ld * tmin;
        // Beyond the true half size on both axes means a square corner was entered. With h = (1,1)
        // and radius 0.5, (1.5, 1.2) is such a point while (1.5, 0.9) is a face hit. The path
        // cannot pass from that corner to a face without crossing the corner's circle, so missing
        // the circle is a miss of the whole box.
        if (MathF.Abs(p.X) > h.X && MathF.Abs(p.Y) > h.Y)
        {
            var corner = new Vector2(MathF.Sign(p.X) * h.X, MathF.Sign(p.Y) * h.Y);
            var oc = lo - corner;
            float b = Vector2.Dot(oc, ld), cc = Vector2.Dot(oc, oc) - radius * radius;
            float disc = b * b - cc;
            if (disc < 0f) return false;
            tmin = -b - MathF.Sqrt(disc);
            if (tmin < 0f || tmin > max) return false;
            n = Vector2.Normalize(lo + ld * tmin - corner);
        }
        distance = tmin;
        normal = CircleCollider2D.Rotate(n, ang);
        return true;
    }

    /// <summary>
    /// Compares the radius with the distance from the centre to the nearest point of the box. A
    /// centre inside is its own nearest point, so the distance is 0 and it overlaps at any radius.
    /// </summary>
    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        var local = CircleCollider2D.Rotate(center - cachedCenter, -GameObject.Rotation);
        var h = WorldHalfSize;
        var clamped = Vector2.Clamp(local, -h, h);
        return Vector2.DistanceSquared(local, clamped) <= radius * radius;
    }

    internal override bool OverlapsBox(Vector2 center, Vector2 half, float angleDeg)
    {
        // Separating axis test of two rotated rectangles.
        Span<Vector2> axes = stackalloc Vector2[4];
        float a1 = GameObject.Rotation * MathF.PI / 180f, a2 = angleDeg * MathF.PI / 180f;
        axes[0] = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        axes[1] = new Vector2(-MathF.Sin(a1), MathF.Cos(a1));
        axes[2] = new Vector2(MathF.Cos(a2), MathF.Sin(a2));
        axes[3] = new Vector2(-MathF.Sin(a2), MathF.Cos(a2));
        var h1 = WorldHalfSize;
        var delta = center - cachedCenter;
        for (int i = 0; i < 4; i++)
        {
            var ax = axes[i];
            // r1 and r2 are how far each box reaches from its centre along this axis. If the
            // centres are further apart than both together, there is a gap and the boxes are
            // apart: two upright boxes with half size 0.5 and centres 1.2 apart on x fail at 1.2 >
            // 1. Four axes, two per box, are enough for rectangles.
            float r1 = h1.X * MathF.Abs(Vector2.Dot(axes[0], ax)) + h1.Y * MathF.Abs(Vector2.Dot(axes[1], ax));
            float r2 = half.X * MathF.Abs(Vector2.Dot(axes[2], ax)) + half.Y * MathF.Abs(Vector2.Dot(axes[3], ax));
            if (MathF.Abs(Vector2.Dot(delta, ax)) > r1 + r2) return false;
        }
        return true;
    }

    internal override bool ContainsPoint(Vector2 p)
    {
        var local = CircleCollider2D.Rotate(p - cachedCenter, -GameObject.Rotation);
        var h = WorldHalfSize;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y;
    }
}

/// <summary>A moving body: velocity and gravity, integrated in sub-steps so it never skips a cell.</summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>
    /// Step adds gravity to it once per call, and Collide rewrites it on a bounce, so it can change
    /// between sub-steps.
    /// </summary>
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; }
    public float AngularVelocity { get; set; }
    /// <summary>Layers of solid shapes this body bounces off (0: passes through everything).</summary>
    public int CollisionMask { get; set; }
    /// <summary>Kept speed along the normal after a bounce.</summary>
    public float Bounciness { get; set; } = 1f;
    /// <summary>Walls reflect by mirroring x exactly, the way the guide line does.</summary>
    public bool MirrorOnWalls { get; set; }
    internal int index = -1;
}

/// <summary>
/// A default value is a miss: collider is null, Hit is false and the other fields are zero, so
/// check Hit before reading them.
/// </summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    /// <summary>Of a circle cast: where the moving circle's centre is when it touches.</summary>
    public Vector2 centroid;
    public readonly bool Hit => collider != null;
}

/// <summary>
/// 2D queries against the scene's colliders with layer masks. Results come in the order the colliders
/// were created, so repeated runs agree. A grid keeps queries local to the cells they touch.
/// </summary>
public sealed class Physics2D
{
    public const float Gravity = -9.81f;
    private const float CellSize = 1f;
    /// <summary>
    /// Widens the bounds when shapes are filed and when a circle cast picks its buckets, so a shape
    /// lying right on a bucket border is not lost to rounding.
    /// </summary>
    private const float BucketSlack = 0.01f;

    private readonly Scene scene;
    /// <summary>
    /// Only ever appended to here, so a place in the list serves as a lasting id; the grid, the
    /// loose list and the contact keys all hold these places.
    /// </summary>
    private readonly List<Collider2D> colliders = new();
    private readonly List<Rigidbody2D> bodies = new();
    /// <summary>
    /// Maps a packed cell to the places of the shapes filed there. A rebuild empties the lists but
    /// keeps them, so their memory is used again; usedBuckets holds the same lists for that
    /// purpose.
    /// </summary>
    private readonly Dictionary<long, List<int>> grid = new();
    private readonly List<List<int>> usedBuckets = new();
    private readonly List<int> loose = new(); // large or moving shapes, tested one by one
    /// <summary>
    /// Scratch list filled by Gather and overwritten by the next call. A loop over it must not run
    /// another gathering query and then go on reading it.
    /// </summary>
    private readonly List<int> candidates = new();
    private readonly HashSet<int> seen = new();
    private readonly List<Collider2D> resultBuffer = new();
    /// <summary>
    /// Pairs of trigger and other shape that have already been reported. A pair stays as long as
    /// each Step sees it again in contactsNow, which is how a lasting touch gives a single notice.
    /// </summary>
    private readonly HashSet<long> contacts = new();
    private readonly HashSet<long> contactsNow = new();
    private readonly List<Collider2D> bodyColliders = new();
    /// <summary>
    /// These two hold the scene versions the cached data was made from; when both still match,
    /// SyncTransforms has nothing to do.
    /// </summary>
    private int builtVersion = -1;
    private int bodiesBuilt = -1;

    internal Physics2D(Scene scene) { this.scene = scene; }

    public int ColliderCount => colliders.Count;
    public float MaxSubStep { get; set; } = 0.2f;
    public float Gravity2D { get; set; } = Gravity;

    internal void Add(Collider2D c) { c.index = colliders.Count; colliders.Add(c); }
    internal void Add(Rigidbody2D b) { b.index = bodies.Count; bodies.Add(b); }

    /// <summary>
    /// Packs x into the high half and y into the low half. The cast to uint matters for negative y:
    /// without it, the sign of -1 would spread over the high half and change x.
    /// </summary>
    private static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;

    /// <summary>
    /// Climbs from the shape's object to the root and stops at the first body found. It also stores
    /// that body on the shape, which Step relies on to know a body's own shapes.
    /// </summary>
    private static bool IsMoving(Collider2D c)
    {
        var o = c.GameObject;
        while (o != null)
        {
            var b = o.GetComponent<Rigidbody2D>();
            if (b != null) { c.AttachedRigidbody = b; return true; }
            o = o.Parent!;
        }
        return false;
    }

    /// <summary>Rebuilds the grid when anything moved since the last query.</summary>
    public void SyncTransforms()
    {
        if (builtVersion == scene.TransformVersion)
        {
            if (bodiesBuilt == scene.BodyVersion) return;
            // Only bodies moved: their shapes are all loose, so refresh just those.
            bodiesBuilt = scene.BodyVersion;
            for (int i = 0; i < loose.Count; i++)
            {
                var lc = colliders[loose[i]];
                lc.cachedCenter = lc.WorldCenter;
                lc.cachedExtent = lc.BoundingRadius();
            }
            return;
        }
        builtVersion = scene.TransformVersion;
        bodiesBuilt = scene.BodyVersion;
        // Empties every list handed out so far. The loose list below is refilled from scratch too,
        // so a shape that died or moved leaves no stale entry.
        for (int i = 0; i < usedBuckets.Count; i++) usedBuckets[i].Clear();
        loose.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsLive) continue;
            c.cachedCenter = c.WorldCenter;
            float r = c.BoundingRadius();
            c.cachedExtent = r;
            // Moving shapes stay out of the grid so that the short refresh above never has to
            // refile them; large ones stay out because they would fill many buckets. The stored
            // body is checked first, which saves climbing the parents again.
            if (c.AttachedRigidbody != null || IsMoving(c) || r > CellSize * 2f) { loose.Add(i); continue; }
            // Every bucket the shape's bounds touch holds it, so a query need only visit the buckets it covers.
            float rb = r + BucketSlack;
            // Floor is needed since a plain cast would round -0.01 up to cell 0. A circle of
            // radius 0.5 at (0.5, 0.5) spans -0.01 to 1.01, so it is filed in cells -1 to 1 on
            // both axes, nine in all.
            int x0 = (int)MathF.Floor((c.cachedCenter.X - rb) / CellSize), x1 = (int)MathF.Floor((c.cachedCenter.X + rb) / CellSize);
            int y0 = (int)MathF.Floor((c.cachedCenter.Y - rb) / CellSize), y1 = (int)MathF.Floor((c.cachedCenter.Y + rb) / CellSize);
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                {
                    long k = Key(x, y);
                    if (!grid.TryGetValue(k, out var list))
                    {
                        list = new List<int>(4);
                        grid[k] = list;
                        usedBuckets.Add(list);
                    }
                    list.Add(i);
                }
        }
    }

    /// <summary>
    /// Collects every shape filed in the cells the rectangle touches, plus all loose ones. This is
    /// only a rough choice that callers still test for liveness, layer and shape. The caller must
    /// have synced first.
    /// </summary>
    private void Gather(float minX, float minY, float maxX, float maxY)
    {
        candidates.Clear();
        seen.Clear();
        int x0 = (int)MathF.Floor(minX / CellSize), x1 = (int)MathF.Floor(maxX / CellSize);
        int y0 = (int)MathF.Floor(minY / CellSize), y1 = (int)MathF.Floor(maxY / CellSize);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (grid.TryGetValue(Key(x, y), out var list))
                    for (int i = 0; i < list.Count; i++)
                        if (seen.Add(list[i])) candidates.Add(list[i]);
        for (int i = 0; i < loose.Count; i++) candidates.Add(loose[i]);
        // The places are creation order, so sorting makes results the same whichever bucket or
        // list a shape came from.
        candidates.Sort();
    }

    private static bool OnMask(Collider2D c, int mask) => (mask & (1 << c.GameObject.Layer)) != 0;

    /// <summary>The first shape on the mask along the ray; ties go to the older shape.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        SyncTransforms();
        var hit = new RaycastHit2D();
        // A direction this short cannot be normalised reliably, so the empty hit is returned as a
        // miss.
        if (direction.LengthSquared() < 1e-12f) return hit;
        var d = Vector2.Normalize(direction);
        float best = float.PositiveInfinity;
        // Walk the grid bucket by bucket along the ray; loose shapes are tested once up front.
        for (int i = 0; i < loose.Count; i++) TestRay(colliders[loose[i]], origin, d, distance, layerMask, ref best, ref hit);
        int cx = (int)MathF.Floor(origin.X / CellSize), cy = (int)MathF.Floor(origin.Y / CellSize);
        int stepX = d.X > 0 ? 1 : -1, stepY = d.Y > 0 ? 1 : -1;
        // tDelta is the length of ray between two cell borders on an axis, and tMax below is the
        // length up to the next one. From x = 0.25 along +x the next border is at 0.75 and later
        // ones follow every 1. An axis the ray hardly moves on gets infinity, so it is not
        // stepped.
        float tDeltaX = MathF.Abs(d.X) < 1e-9f ? float.PositiveInfinity : CellSize / MathF.Abs(d.X);
        float tDeltaY = MathF.Abs(d.Y) < 1e-9f ? float.PositiveInfinity : CellSize / MathF.Abs(d.Y);
        float nextX = d.X > 0 ? (cx + 1) * CellSize : cx * CellSize;
        float nextY = d.Y > 0 ? (cy + 1) * CellSize : cy * CellSize;
        float tMaxX = MathF.Abs(d.X) < 1e-9f ? float.PositiveInfinity : (nextX - origin.X) / d.X;
        float tMaxY = MathF.Abs(d.Y) < 1e-9f ? float.PositiveInfinity : (nextY - origin.Y) / d.Y;
        float t = 0f;
        int guard = 0;
        // The grid walk ends after 400 units or 4000 cells, so an endless distance still
        // terminates. Loose shapes were already tested over the full distance.
        float limit = MathF.Min(distance, 400f);
        while (t <= limit && guard++ < 4000)
        {
            // A shape spanning several buckets may be tested more than once; the nearest hit still wins.
            if (grid.TryGetValue(Key(cx, cy), out var list))
                for (int i = 0; i < list.Count; i++)
                    TestRay(colliders[list[i]], origin, d, distance, layerMask, ref best, ref hit);
            // Any shape not yet met is first crossed beyond this bucket.
            if (best <= MathF.Min(tMaxX, tMaxY)) break;
            // Steps over whichever border comes first, and t becomes the length at which the new
            // cell is entered.
            if (tMaxX < tMaxY) { t = tMaxX; tMaxX += tDeltaX; cx += stepX; }
            else { t = tMaxY; tMaxY += tDeltaY; cy += stepY; }
            if (grid.Count == 0) break;
        }
        return hit;
    }

    /// <summary>
    /// Moves best and hit together so they describe the same shape. On an exact tie the lower index
    /// wins, which keeps the answer independent of the order shapes are tested in.
    /// </summary>
    private static void TestRay(Collider2D c, Vector2 o, Vector2 d, float max, int mask, ref float best, ref RaycastHit2D hit)
    {
        if (!c.IsLive || !OnMask(c, mask)) return;
        if (!c.Raycast(o, d, max, out float dist, out var n)) return;
        if (dist < best || (dist == best && hit.collider != null && c.index < hit.collider.index))
        {
            best = dist;
            hit.collider = c; hit.distance = dist; hit.point = o + d * dist; hit.normal = n;
        }
    }

    /// <summary>
    /// The first shape on the mask that a circle of the radius touches when moved along the ray; ties go to
    /// the older shape. `point` is the touch on the shape, `centroid` the moving circle's centre then.
    /// </summary>
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask)
    {
        SyncTransforms();
        var hit = new RaycastHit2D();
        if (direction.LengthSquared() < 1e-12f) return hit;
        var d = Vector2.Normalize(direction);
        var end = origin + d * distance;
        float pad = radius + BucketSlack;
        float best = float.PositiveInfinity;
        for (int i = 0; i < loose.Count; i++) TestSweep(colliders[loose[i]], origin, d, radius, distance, layerMask, ref best, ref hit);
        // Only the buckets the swept band crosses, row by row: a long slanted sweep's bounding box holds many more.
        // The nearest touch wins and ties go to the older shape, so neither order nor a shape met twice matters.
        int y0 = (int)MathF.Floor((MathF.Min(origin.Y, end.Y) - pad) / CellSize), y1 = (int)MathF.Floor((MathF.Max(origin.Y, end.Y) + pad) / CellSize);
        float minX = MathF.Min(origin.X, end.X), maxX = MathF.Max(origin.X, end.X);
        for (int y = y0; y <= y1; y++)
        {
            float lo = minX, hi = maxX;
            // A nearly level path cannot be divided by d.Y, so it keeps the whole x range for each
            // row.
            if (MathF.Abs(d.Y) > 1e-6f)
            {
                // The stretch of the path whose padded square reaches this row.
                float ta = (y * CellSize - pad - origin.Y) / d.Y, tb = ((y + 1) * CellSize + pad - origin.Y) / d.Y;
                float t0 = MathF.Max(0f, MathF.Min(ta, tb)), t1 = MathF.Min(distance, MathF.Max(ta, tb));
                // The row would be reached only before the start or after the end of the path.
                if (t0 > t1) continue;
                float xa = origin.X + d.X * t0, xb = origin.X + d.X * t1;
                lo = MathF.Min(xa, xb);
                hi = MathF.Max(xa, xb);
            }
            int x0 = (int)MathF.Floor((lo - pad) / CellSize), x1 = (int)MathF.Floor((hi + pad) / CellSize);
            for (int x = x0; x <= x1; x++)
                if (grid.TryGetValue(Key(x, y), out var list))
                    for (int i = 0; i < list.Count; i++)
                        TestSweep(colliders[list[i]], origin, d, radius, distance, layerMask, ref best, ref hit);
        }
        return hit;
    }

    private static void TestSweep(Collider2D c, Vector2 o, Vector2 d, float radius, float max, int mask, ref float best, ref RaycastHit2D hit)
    {
        if (!c.IsLive || !OnMask(c, mask)) return;
        if (!c.Sweep(o, d, radius, max, out float dist, out var n)) return;
        if (dist < best || (dist == best && hit.collider != null && c.index < hit.collider.index))
        {
            best = dist;
            hit.collider = c; hit.distance = dist; hit.normal = n;
            hit.centroid = o + d * dist;
            // The normal points from the shape to the moving circle, so going back one radius from
            // its centre gives the touch.
            hit.point = hit.centroid - n * radius;
        }
    }

    /// <summary>Every shape on the mask that overlaps the circle, in creation order. The list is reused.</summary>
    public List<Collider2D> OverlapCircleAll(Vector2 center, float radius, int layerMask)
    {
        SyncTransforms();
        resultBuffer.Clear();
        Gather(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = colliders[candidates[i]];
            if (c.IsLive && OnMask(c, layerMask) && c.OverlapsCircle(center, radius)) resultBuffer.Add(c);
        }
        return resultBuffer;
    }

    /// <summary>Every shape on the mask that overlaps the rotated box, in creation order. The list is reused.</summary>
    public List<Collider2D> OverlapBoxAll(Vector2 center, Vector2 size, float angleDeg, int layerMask)
    {
        SyncTransforms();
        resultBuffer.Clear();
        var half = size * 0.5f;
        // Half the diagonal covers the box at any angle, so the gathered cells need not depend on
        // angleDeg.
        float r = half.Length();
        Gather(center.X - r, center.Y - r, center.X + r, center.Y + r);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = colliders[candidates[i]];
            if (c.IsLive && OnMask(c, layerMask) && c.OverlapsBox(center, half, angleDeg)) resultBuffer.Add(c);
        }
        return resultBuffer;
    }

    /// <summary>
    /// Candidates come in creation order, so the first match is the oldest shape holding the point;
    /// null when there is none.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 p, int layerMask)
    {
        SyncTransforms();
        Gather(p.X - 1f, p.Y - 1f, p.X + 1f, p.Y + 1f);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = colliders[candidates[i]];
            if (c.IsLive && OnMask(c, layerMask) && c.ContainsPoint(p)) return c;
        }
        return null;
    }

    /// <summary>Moves the bodies in sub-steps, bounces them off solid shapes and reports trigger contacts.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f || bodies.Count == 0) return;
        contactsNow.Clear();
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (!body.GameObject.ActiveInHierarchy) continue;
            var v = body.Velocity;
            // Gravity for the whole dt goes in before the move, so all sub-steps start from the
            // updated speed.
            v.Y += Gravity2D * body.GravityScale * dt;
            body.Velocity = v;
            float travel = v.Length() * dt;
            // Keeps each move within MaxSubStep: speed 25 for 0.02 travels 0.5, which at 0.2 gives
            // 3 sub-steps. At least one runs, so a body at rest still has its triggers checked.
            int steps = Math.Max(1, (int)MathF.Ceiling(travel / MaxSubStep));
            float h = dt / steps;
            bodyColliders.Clear();
            body.GameObject.GetComponentsInChildren(bodyColliders);
            for (int s = 0; s < steps && body.GameObject.ActiveInHierarchy; s++)
            {
                var go = body.GameObject;
                var p = go.Position;
                var vel = body.Velocity;
                go.Position = p + new Vector3(vel * h, 0);
                // Solid shapes are settled before the trigger check, so triggers are tested from
                // the place the body ends up in.
                if (body.CollisionMask != 0) Collide(body);
                if (body.AngularVelocity != 0f) go.LocalRotation += body.AngularVelocity * h;
                SyncTransforms();
                for (int ci = 0; ci < bodyColliders.Count; ci++)
                {
                    var mine = bodyColliders[ci];
                    if (!mine.IsLive || !mine.IsTrigger) continue;
                    mine.cachedCenter = mine.WorldCenter;
                    // The mask ~0 has all bits set: triggers notice shapes on every layer, and
                    // CollisionMask limits only bounces.
                    var list = OverlapCircleAll(mine.cachedCenter, mine.BoundingRadius(), ~0);
                    for (int k = 0; k < list.Count && body.GameObject.ActiveInHierarchy && mine.IsLive; k++)
                    {
                        var other = list[k];
                        if (other == mine || other.AttachedRigidbody == body) continue;
                        if (mine is CircleCollider2D mc && !other.OverlapsCircle(mine.cachedCenter, mc.WorldRadius)) continue;
                        // The trigger is in the high half and the other shape in the low half, so
                        // two triggers touching each other form two separate keys.
                        long key = ((long)mine.index << 32) | (uint)other.index;
                        contactsNow.Add(key);
                        if (contacts.Add(key)) NotifyTrigger(mine, other);
                        // The notice may have ended the flight; the reused list may have changed.
                        if (!mine.IsLive) break;
                        list = OverlapCircleAll(mine.cachedCenter, mine.BoundingRadius(), ~0);
                    }
                }
            }
        }
        // Forgets pairs not seen in any sub-step of this call, so touching again later sends a new
        // notice.
        contacts.IntersectWith(contactsNow);
    }

    /// <summary>
    /// Tells the other object's behaviours first, then the trigger's own. Each is checked just
    /// before its call, so one switched off by an earlier notice is skipped.
    /// </summary>
    private void NotifyTrigger(Collider2D mine, Collider2D other)
    {
        var a = other.GameObject.Components;
        for (int i = 0; i < a.Count; i++)
            if (a[i] is Behaviour b && b.IsActiveAndEnabled) b.OnTriggerEnter2D(mine);
        var m = mine.GameObject.Components;
        for (int i = 0; i < m.Count; i++)
            if (m[i] is Behaviour b && b.IsActiveAndEnabled) b.OnTriggerEnter2D(other);
    }

    /// <summary>
    /// Bounces only the circle on the body's own object; shapes on children are not considered, and
    /// without a live circle the body passes through solids.
    /// </summary>
    private void Collide(Rigidbody2D body)
    {
        var go = body.GameObject;
        var circle = go.GetComponent<CircleCollider2D>();
        if (circle == null || !circle.IsLive) return;
        SyncTransforms();
        var c = circle.WorldCenter;
        float r = circle.WorldRadius;
        // The margin of 1 takes in shapes that a push during the loop may bring into touch, since
        // the candidates are not gathered again.
        Gather(c.X - r - 1f, c.Y - r - 1f, c.X + r + 1f, c.Y + r + 1f);
        for (int i = 0; i < candidates.Count; i++)
        {
            var other = colliders[candidates[i]];
            if (other == circle || other.IsTrigger || !other.IsLive || other.AttachedRigidbody == body) continue;
            if (!OnMask(other, body.CollisionMask)) continue;
            if (body.MirrorOnWalls && other is BoxCollider2D wall)
            {
                // The shot's centre line bounces where the guide line does: at the wall's face.
                if (!wall.ContainsPoint(c)) continue;
                var v = body.Velocity;
                bool wallIsRight = wall.cachedCenter.X > c.X;
                // Only a body heading into the wall is turned; one already on its way out while
                // still inside would otherwise be sent back in.
                if ((wallIsRight && v.X > 0) || (!wallIsRight && v.X < 0))
                {
                    float face = wallIsRight ? wall.cachedCenter.X - wall.WorldHalfSize.X : wall.cachedCenter.X + wall.WorldHalfSize.X;
                    var p = go.Position;
                    // Mirrors x about the face: with the face at 5, a position of 5.1 becomes 4.9.
                    // The radius and Bounciness play no part. The face is taken as upright at half
                    // the width from the wall's centre, so this counts on an unrotated wall.
                    go.Position = new Vector3(2 * face - p.X, p.Y, p.Z);
                    body.Velocity = new Vector2(-v.X, v.Y);
                }
                continue;
            }
            if (!other.OverlapsCircle(c, r)) continue;
            Vector2 n = PushOut(other, c, r, out float depth);
            go.Position += new Vector3(n * depth, 0);
            var vel = body.Velocity;
            float vn = Vector2.Dot(vel, n);
            // Acts only when moving into the surface. Velocity (3,-4) against normal (0,1) has vn
            // = -4: Bounciness 1 gives (3,4), and 0 gives (3,0), a slide along the surface.
            if (vn < 0) body.Velocity = vel - (1 + body.Bounciness) * vn * n;
            // The push moved the circle, so the remaining candidates must be tested from its new
            // centre.
            c = circle.WorldCenter;
        }
    }

    /// <summary>
    /// Returns the unit direction from the other shape to the circle, with the depth to move along
    /// it until they just touch. It expects shapes that already overlap, and any shape that is not
    /// a circle must be a box for the cast to succeed.
    /// </summary>
    private static Vector2 PushOut(Collider2D other, Vector2 c, float r, out float depth)
    {
        if (other is CircleCollider2D oc)
        {
            var delta = c - oc.cachedCenter;
            float len = delta.Length();
            var n = len < 1e-6f ? new Vector2(0, 1) : delta / len;
            // Radii 1 and 0.5 with centres 1.2 apart overlap by 0.3.
            depth = oc.WorldRadius + r - len;
            return n;
        }
        var box = (BoxCollider2D)other;
        float ang = box.GameObject.Rotation;
        var local = CircleCollider2D.Rotate(c - box.cachedCenter, -ang);
        var h = box.WorldHalfSize;
        var clamped = Vector2.Clamp(local, -h, h);
        var dl = local - clamped;
        float l = dl.Length();
        Vector2 nl;
        // With the centre outside the box, the way out runs from the nearest point of the box to
        // the centre, and what is missing to a full radius is the depth.
        if (l > 1e-6f) { nl = dl / l; depth = r - l; }
        else
        {
            // Centre inside: leave through the nearest face.
            float px = h.X - MathF.Abs(local.X), py = h.Y - MathF.Abs(local.Y);
            // The depth covers the way to the face plus the radius. With h = (2,1) and the centre
            // at (1.5, 0), px = 0.5 is less than py = 1, so the circle leaves to the right by 0.5
            // + r.
            if (px < py) { nl = new Vector2(MathF.Sign(local.X), 0); depth = px + r; }
            else { nl = new Vector2(0, MathF.Sign(local.Y)); depth = py + r; }
        }
        return CircleCollider2D.Rotate(nl, ang);
    }
}
