using System.Text.Json;

namespace Marbleflume.Hosting;

/// <summary>Script commands and state for the outside services: the events written and the sign-in.</summary>
public sealed partial class ScriptRunner
{
    private string? ExecuteServices(string[] p, out bool handled)
    {
        handled = true;
        switch (p[0])
        {
            case "events":
                if (p.Length != 1) return "usage: events";
                var lines = Game.services.Events.Lines;
                for (int i = 0; i < lines.Count; i++) output.WriteLine(lines[i]);
                return null;
            case "achievements":
                // What the achievements button does: the screen, or a sign-in first.
                Game.AchievementOpen();
                host.Step(1);
                return null;
            case "leaderboard":
                Game.googlePlayManager.OnGooglePlayGamesLeaderBoardUI();
                host.Step(1);
                return null;
            default:
                handled = false;
                return null;
        }
    }

    private void WriteServices(Utf8JsonWriter w)
    {
        w.WriteBoolean("signedIn", Game.services.GameServices.Authenticated);
    }
}
