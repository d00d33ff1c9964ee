using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Marbleflume.Hosting;

public sealed partial class ScriptRunner
{
    private const int TurnFrameLimit = 1800;
    // A lift that fires starts the shot within a few frames; one that fires nothing must not hold the script long.
    private const int ShotLeaveLimit = 10;
    private bool shotPending;
    private int shotsAtUp;

    private partial string? ExecuteMore(string[] p)
    {
        switch (p[0])
        {
            case "aim":
                if (p.Length != 3) return "usage: aim X Y";
                return WaitPlayable() ?? Aim(Float(p[1]), Float(p[2]));
            case "down":
                if (p.Length != 1) return "usage: down";
                return WaitPlayable() ?? Press();
            case "up":
                if (p.Length != 1) return "usage: up";
                // A lift of a held finger over a ready shooter fires on the next frame: wait-turn waits for that shot.
                shotPending = Scene.Input.PointerHeld && ShotReady();
                shotsAtUp = Game.bubbleShooter.shootCount;
                Scene.Input.PointerUp(Scene.Input.PointerPosition);
                return null;
            case "shoot":
                if (p.Length != 3) return "usage: shoot X Y";
                var error = WaitPlayable() ?? Aim(Float(p[1]), Float(p[2])) ?? Press();
                if (error != null) return error;
                host.Step(1);
                Scene.Input.PointerUp(Scene.Input.PointerPosition);
                host.Step(1);
                return null;
            case "wait-turn":
                if (p.Length != 1) return "usage: wait-turn";
                if (shotPending) host.RunUntil(() => Game.bubbleShooter.shootCount != shotsAtUp, ShotLeaveLimit);
                shotPending = false;
                return host.RunUntil(() => ShotReady() || LevelEnded(), TurnFrameLimit) ? null : "the turn did not end";
            default:
                var w = ExecuteWindow(p, out bool handled);
                if (handled) return w;
                w = ExecuteKeys(p, out handled);
                return handled ? w : "unknown command " + p[0];
        }
    }

    /// <summary>Waits, as a player would, until a shot may be fired.</summary>
    private string? WaitPlayable()
    {
        if (host.RunUntil(ShotReady, TurnFrameLimit)) return null;
        return LevelEnded() ? "the level has ended" : "the level is not playable";
    }

    /// <summary>No level is running, it is cleared, or its last shot has come to rest.</summary>
    private bool LevelEnded()
    {
        var s = Game.bubbleShooter;
        return !Game.inGame || Game.clear || (s.leftBubbleCount <= 0 && s.shootAble && !Game.nextTurning);
    }

    /// <summary>Puts the pointer over a world point; a held pointer stays held.</summary>
    private string? Aim(float x, float y)
    {
        var cam = Scene.MainCamera;
        if (cam == null) return "no camera";
        var screen = cam.WorldToScreenPoint(new Vector3(x, y, 0f));
        if (screen.X < 0 || screen.Y < 0 || screen.X > Scene.Screen.Width || screen.Y > Scene.Screen.Height)
        {
            // The pointer cannot leave the window, so say what can be aimed at instead of doing nothing.
            var a = cam.ScreenToWorldPoint(new Vector3(0, Scene.Screen.Height, 0));
            var b = cam.ScreenToWorldPoint(new Vector3(Scene.Screen.Width, 0, 0));
            return string.Create(CultureInfo.InvariantCulture,
                $"aim {x} {y} is off the screen; the visible world is x {Math.Min(a.X, b.X):0.##}..{Math.Max(a.X, b.X):0.##}, y {Math.Min(a.Y, b.Y):0.##}..{Math.Max(a.Y, b.Y):0.##}");
        }
        Scene.Input.PointerPosition = screen;
        return null;
    }

    private string? Press()
    {
        Scene.Input.PointerDown(Scene.Input.PointerPosition);
        return null;
    }

    partial void WriteMore(Utf8JsonWriter w)
    {
        var s = Game.bubbleShooter;
        w.WriteNumber("loaded", s.bubbleColorNum[0]);
        w.WriteNumber("next", s.bubbleColorNum[1]);
        w.WriteNumber("target", s.targetCellControl?.cellNumber ?? -1);
        w.WriteNumber("displayScore", Game.displayScore);
        w.WriteNumber("popCount", Game.popCount);
        w.WriteNumber("comboCount", Game.comboCount);
    }
}
