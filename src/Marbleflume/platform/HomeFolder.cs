namespace Marbleflume.Platform;

/// <summary>There is no home folder to keep the game's files under; the message says what to set instead.</summary>
public sealed class NoHomeFolderException(string message) : IOException(message);

/// <summary>The user's home folder, under which the save, config and state folders live unless given.</summary>
public static class HomeFolder
{
    /// <summary>
    /// HOME (or the account's home when HOME is unset); never "" or a relative path, which would put the player's
    /// files under whatever folder the game was started in.
    /// </summary>
    /// <param name="instead">How to name the folder wanted without a home, for the refusal ("the save folder with --save DIR").</param>
    public static string Get(string instead) => Get(instead, Environment.GetEnvironmentVariable, () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Get(string instead, Func<string, string?> env, Func<string> account)
    {
        string Instead = "set HOME, or give " + instead;
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = account();
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            throw new NoHomeFolderException($"there is no home folder (HOME is {(string.IsNullOrEmpty(env("HOME")) ? "unset" : "\"" + env("HOME") + "\", not a full path")}); {Instead}");
        if (!Directory.Exists(home))
            throw new NoHomeFolderException($"the home folder {home} does not exist; {Instead}");
        return home;
    }
}
