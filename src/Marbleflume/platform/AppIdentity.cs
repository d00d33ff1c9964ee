namespace Marbleflume.Platform;

/// <summary>The name the desktop knows the game by: its launcher entry, icon and software-centre description share it.</summary>
public static class AppIdentity
{
    public const string Id = "org.marbleflume.Marbleflume";
}
