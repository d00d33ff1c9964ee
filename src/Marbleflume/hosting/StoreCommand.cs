/*
 * Reads or writes one value of a save from the command line. Run checks the arguments and builds
 * the path of save.db, then hands over to Get, which opens the store read-only, or Set, which
 * opens it for writing and flushes. Values go to the output writer, errors and warnings to the
 * error writer, and the returned number is the exit code. Bad and Failed tie each error line to
 * its code.
 */
using System.Globalization;
using Marbleflume.Platform;

namespace Marbleflume.Hosting;

/// <summary>
/// `store get KEY TYPE` and `store set KEY TYPE VALUE` on a save folder. Exit codes: 0 done, 1 the save
/// could not be read or written (said on one line), 2 bad arguments.
/// </summary>
public static class StoreCommand
{
    public const string Usage = "store get KEY TYPE | store set KEY TYPE VALUE (TYPE is int, bool, long or string)";

    public static int Run(IReadOnlyList<string> args, string folder, TextWriter output, TextWriter errors)
    {
        // The count is tested first, so args[0] is not read from an empty list. Exact counts also
        // mean that a value with spaces must arrive as one argument.
        if (args.Count < 3 || (args[0] == "get" && args.Count != 3) || (args[0] == "set" && args.Count != 4) || args[0] is not ("get" or "set"))
            return Bad(errors, "usage: " + Usage);
        string key = args[1], type = args[2];
        if (type is not ("int" or "bool" or "long" or "string"))
            return Bad(errors, $"store: TYPE is int, bool, long or string, not \"{Log.Cut(type)}\"");
        if (key.Length == 0) return Bad(errors, "store: KEY is empty");
        string path = Path.Combine(folder, "save.db");
        return args[0] == "get" ? Get(path, key, type, output, errors) : Set(path, key, type, args[3], errors);
    }

    /// <summary>
    /// Bad arguments: writes the error line and gives exit code 2.
    /// </summary>
    private static int Bad(TextWriter errors, string line)
    {
        errors.WriteLine("error: " + line);
        return 2;
    }

    /// <summary>
    /// A save that cannot be used as asked: writes the error line and gives exit code 1.
    /// </summary>
    private static int Failed(TextWriter errors, string line)
    {
        errors.WriteLine("error: " + line);
        return 1;
    }

    /// <summary>
    /// Prints the value, or null for a key that is not stored, and returns 0 in both cases. A
    /// stored value of another type is an error.
    /// </summary>
    private static int Get(string path, string key, string type, TextWriter output, TextWriter errors)
    {
        // "Nothing saved" would be a wrong answer where no save can be: said, not printed as null.
        var folder = Path.GetDirectoryName(path)!;
        if (File.Exists(folder)) return Failed(errors, $"the save folder {folder} is a file, not a folder");
        if (Directory.Exists(path)) return Failed(errors, $"the save {path} is a folder, not a save file");
        SqliteSavedStore store;
        // Opening read-only keeps a lookup from needing write access to the save. Exceptions
        // outside the listed kinds are not turned into an error line.
        try { store = SqliteSavedStore.OpenReadOnly(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidDataException)
        {
            return Failed(errors, $"the save {path} cannot be read: {e.Message}");
        }
        using (store)
        {
            var stored = store.StoredType(key);
            if (stored == null) { output.WriteLine("null"); return 0; }
            // Bools and the on/off ints share one representation; any other mismatch is said, not guessed at.
            bool fits = type switch
            {
                "int" or "bool" => stored == "int",
                "long" => stored is "int" or "long",
                _ => stored == "string",
            };
            // An int can be read as long because it always fits, but a long asked for as int is
            // refused, even a small one such as 5.
            if (!fits) return Failed(errors, $"{Log.Cut(key)} holds {A(stored)} ({Log.Cut(store.Peek(key))}), not {A(type)}");
            // Numbers are printed in the invariant culture and bools in lower case, the same forms
            // that Set accepts.
            output.WriteLine(type switch
            {
                "int" => store.GetInt(key, 0).ToString(CultureInfo.InvariantCulture),
                "bool" => store.GetBool(key, false) ? "true" : "false",
                "long" => store.GetLong(key, 0).ToString(CultureInfo.InvariantCulture),
                _ => store.GetString(key, ""),
            });
            return 0;
        }
    }

    /// <summary>
    /// Parses the text, opens the store, sets the value and flushes; 0 is returned only after the
    /// flush has succeeded.
    /// </summary>
    private static int Set(string path, string key, string type, string text, TextWriter errors)
    {
        // The value is checked before the save is touched, so a typo changes nothing.
        int i = 0; long l = 0; bool b = false;
        // Just the variable of the chosen type is filled. Only a leading sign is allowed, so
        // "1,000" and " 5" fail, and 2147483648 fails as int but passes as long. A string takes
        // any text, even an empty one.
        bool ok = type switch
        {
            "int" => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out i),
            "long" => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out l),
            "bool" => TryBool(text, out b),
            _ => true,
        };
        if (!ok)
        {
            string what = type switch
            {
                "int" => "a whole number from -2147483648 to 2147483647",
                "long" => "a whole number from -9223372036854775808 to 9223372036854775807",
                _ => "true or false",
            };
            return Bad(errors, $"store set: \"{Log.Cut(text)}\" is not {A(type)}: give {what}");
        }
        SqliteSavedStore store;
        try { store = new SqliteSavedStore(path); }
        catch (SaveInUseException e) { return Failed(errors, $"a game is running on the save folder {e.Folder}; close it first, nothing was written"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidDataException)
        {
            return Failed(errors, $"the save folder {Path.GetDirectoryName(path)} cannot be written: {e.Message}");
        }
        using (store)
        {
            // The constructor can return a store that did not open, so this must be tested before
            // any value is set.
            if (store.OpenProblem != null)
                return Failed(errors, $"the save {path} cannot be opened ({store.OpenProblem}); it is left as it is and nothing was written");
            // This is a warning and not a failure: the value still goes into the new save and the
            // exit code can be 0.
            if (store.RecoveredFrom != null)
                errors.WriteLine($"warning: the old save could not be read; it was kept as {store.RecoveredFrom} and a new one started");
            switch (type)
            {
                case "int": store.SetInt(key, i); break;
                case "long": store.SetLong(key, l); break;
                case "bool": store.SetBool(key, b); break;
                default: store.SetString(key, text); break;
            }
            // Setting a value is not yet proof that it was saved; the flush reports whether the
            // write succeeded, and LastError says why not.
            if (!store.TryFlush())
                return Failed(errors, $"{key} could not be written to the save folder {store.Folder}: {store.LastError}");
            return 0;
        }
    }

    /// <summary>
    /// Puts the article before a type name for the messages: "an int", but "a long".
    /// </summary>
    private static string A(string type) => (type == "int" ? "an " : "a ") + type;

    /// <summary>
    /// Takes exactly "true" or "false"; "True" and "1" are refused, with value left false.
    /// </summary>
    private static bool TryBool(string text, out bool value)
    {
        value = text == "true";
        return text is "true" or "false";
    }
}
