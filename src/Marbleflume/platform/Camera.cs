using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>Orthographic camera; the object's position is the view centre, its z the depth.</summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 10.4f;

    public float Aspect => (float)Scene.Screen.Width / Math.Max(1, Scene.Screen.Height);

    /// <summary>Screen pixels (origin top left) to a world point; z of the input is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Scene.Screen;
        float halfH = orthographicSize, halfW = orthographicSize * Aspect;
        float nx = screen.X / Math.Max(1, s.Width) * 2f - 1f;
        float ny = 1f - screen.Y / Math.Max(1, s.Height) * 2f;
        var p = GameObject.Position;
        return new Vector3(p.X + nx * halfW, p.Y + ny * halfH, p.Z + screen.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var s = Scene.Screen;
        float halfH = orthographicSize, halfW = orthographicSize * Aspect;
        var p = GameObject.Position;
        float nx = (world.X - p.X) / halfW, ny = (world.Y - p.Y) / halfH;
        return new Vector2((nx + 1f) * 0.5f * s.Width, (1f - ny) * 0.5f * s.Height);
    }
}
