using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

/// <summary>
/// Where a shot goes: its body, a circle of a bubble's radius, leaves the shooter, mirrors at the side walls and
/// stops where it first touches a bubble or the ceiling. The guide draws this path, the target cell is picked at
/// its end and the flight flies it, so the three can never disagree. Buffers are made once and reused.
/// </summary>
public sealed class ShotPath
{
    /// <summary>The shot's body: a bubble's radius.</summary>
    public const float BodyRadius = 0.5f;
    /// <summary>Enough bounces for the flattest aim allowed to climb the whole field.</summary>
    public const int MaxSegments = 256;
    private const float RayStartOffset = 0.001f;
    private const float RayLength = 1000f;

    private readonly Vector2[] points = new Vector2[MaxSegments + 1];
    private readonly Vector2[] directions = new Vector2[MaxSegments];

    /// <summary>Straight pieces of the path; piece i runs from Point(i) to Point(i + 1).</summary>
    public int Segments { get; private set; }
    /// <summary>The path ends on a bubble or the ceiling (false only when every bounce is used up).</summary>
    public bool Contact { get; private set; }
    /// <summary>The bubble's collider the body touches; null at the ceiling.</summary>
    public Collider2D? Bubble { get; private set; }
    /// <summary>The body's centre where it stops.</summary>
    public Vector2 End => points[Segments];
    /// <summary>Distance the body's centre travels from the shooter to the end.</summary>
    public float Length { get; private set; }

    public Vector2 Point(int i) => points[i];
    public Vector2 Direction(int i) => directions[i];
    public float SegmentLength(int i) => Vector2.Distance(points[i], points[i + 1]);

    /// <summary>
    /// Traces the body from `from` along `direction`. The centre bounces where the centre line meets a wall
    /// (the walls stand a radius inside the drawn ones), and the body stops when it touches a bubble on
    /// `bubbleMask` or when its top reaches `ceilingY`, the top edge of the board's top row.
    /// </summary>
    public void Trace(Physics2D physics, Vector2 from, Vector2 direction, float ceilingY, int wallMask, int bubbleMask)
    {
        var p = from;
        var d = direction.LengthSquared() < 1e-12f ? Vector2.UnitY : Vector2.Normalize(direction);
        float stopY = ceilingY - BodyRadius;
        Length = 0f;
        Bubble = null;
        Contact = false;
        for (int i = 0; i < MaxSegments; i++)
        {
            points[i] = p;
            directions[i] = d;
            var wall = physics.Raycast(p + d * RayStartOffset, d, RayLength, wallMask);
            float reach = wall.Hit ? wall.distance + RayStartOffset : RayLength;
            float toCeiling = d.Y > 1e-6f ? MathF.Max(0f, (stopY - p.Y) / d.Y) : float.PositiveInfinity;
            var touch = physics.CircleCast(p, BodyRadius, d, MathF.Min(reach, toCeiling), bubbleMask);
            float stop = touch.Hit ? MathF.Min(touch.distance, toCeiling) : toCeiling;
            Segments = i + 1;
            if (stop <= reach)
            {
                Bubble = touch.Hit && touch.distance <= toCeiling ? touch.collider : null;
                Contact = true;
                points[i + 1] = p + d * stop;
                Length += stop;
                return;
            }
            Length += reach;
            points[i + 1] = p + d * reach;
            if (!wall.Hit) return; // nothing met and nothing to bounce off
            p = points[i + 1];
            d = new Vector2(-d.X, d.Y);
        }
    }

    /// <summary>The body's centre after `distance` along the path (the end beyond it).</summary>
    public Vector2 At(float distance)
    {
        for (int i = 0; i < Segments; i++)
        {
            float l = SegmentLength(i);
            if (distance <= l) return points[i] + directions[i] * distance;
            distance -= l;
        }
        return End;
    }
}
