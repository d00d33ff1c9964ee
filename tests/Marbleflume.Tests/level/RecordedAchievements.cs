/*
 * Clears or lists the achievement flags numbered 0 to 142 in a saved store, so a test can wipe
 * them first and later read back, in ascending order, those recorded since.
 */
using Marbleflume.Platform;

namespace Marbleflume.Tests.Level;

/// <summary>Achievement numbers as the saved store records them ("ACHIEVEMENT_" + n).</summary>
internal static class RecordedAchievements
{
    public static void Forget(ISavedStore store)
    {
        for (int n = 0; n <= 142; n++) store.SetBool("ACHIEVEMENT_" + n, false);
    }

    public static List<string> Keys(ISavedStore store)
    {
        var keys = new List<string>();
        for (int n = 0; n <= 142; n++) if (store.GetBool("ACHIEVEMENT_" + n, false)) keys.Add("ACHIEVEMENT_" + n);
        return keys;
    }
}
