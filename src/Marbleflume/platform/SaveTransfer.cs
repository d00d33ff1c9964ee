using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Marbleflume.Platform;

/// <summary>A save file that cannot be exported or imported; the message says why in one line.</summary>
public sealed class SaveTransferException : Exception
{
    public SaveTransferException(string message) : base(message) { }
}

/// <summary>
/// Copies of the saved store for moving progress between machines: an export is one SQLite file made with SQLite's
/// backup (safe beside a running game); an import checks the file whole before anything of the current save changes,
/// keeps the current save beside it, and swaps the checked copy in.
/// </summary>
public static class SaveTransfer
{
    public const string StoreFile = "save.db";

    /// <summary>Writes a copy of the folder's save to a new file.</summary>
    public static void Export(string folder, string file)
    {
        var source = Path.GetFullPath(Path.Combine(folder, StoreFile));
        var target = Path.GetFullPath(file);
        if (!File.Exists(source)) throw new SaveTransferException($"there is no save in {folder} to export");
        if (File.Exists(target) || Directory.Exists(target)) throw new SaveTransferException($"{target} already exists; give a new file name");
        var dir = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(dir)) throw new SaveTransferException($"the folder {dir} does not exist");
        var tmp = target + ".part";
        try
        {
            using (var from = Connect(source, SqliteOpenMode.ReadOnly))
            using (var to = Connect(tmp, SqliteOpenMode.ReadWriteCreate))
            {
                from.BackupDatabase(to);
                // One self-contained file, with no journal beside it.
                Execute(to, "PRAGMA journal_mode=DELETE;");
            }
            Check(tmp);
            File.Move(tmp, target);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            TryDelete(tmp);
            throw new SaveTransferException($"the save could not be exported to {target}: {e.Message}");
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Replaces the folder's save with a checked copy of the file; returns where the save it replaced was kept. A file
    /// that is not a whole save is refused and the current save is left exactly as it was. The game must be closed.
    /// </summary>
    public static string? Import(string folder, string file)
    {
        var source = Path.GetFullPath(file);
        if (!File.Exists(source)) throw new SaveTransferException($"{source}: no such file");
        Directory.CreateDirectory(folder);
        var live = Path.GetFullPath(Path.Combine(folder, StoreFile));
        if (source == live) throw new SaveTransferException($"{source} is the save itself");
        FileStream lockFile;
        try { lockFile = new FileStream(live + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { throw new SaveTransferException($"the save in {folder} is in use by a running game; close it first"); }
        using (lockFile)
        {
            string why = CheckedWhy(source);
            if (why.Length > 0) throw new SaveTransferException($"{source} is not a Marbleflume save ({why}); the current save is unchanged");
            var tmp = live + ".import";
            string? kept = null;
            try
            {
                TryDelete(tmp);
                using (var from = Connect(source, SqliteOpenMode.ReadOnly))
                using (var to = Connect(tmp, SqliteOpenMode.ReadWriteCreate))
                {
                    from.BackupDatabase(to);
                    Execute(to, "PRAGMA journal_mode=DELETE;");
                }
                why = CheckedWhy(tmp);
                if (why.Length > 0) throw new SaveTransferException($"the copy of {source} did not check out ({why}); the current save is unchanged");
                if (File.Exists(live))
                {
                    // The save being replaced stays beside it, with its latest writes, under a name of its own.
                    kept = live + ".before-import-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                    for (int n = 2; File.Exists(kept); n++) kept = live + ".before-import-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
                    using (var from = Connect(live, SqliteOpenMode.ReadOnly))
                    using (var to = Connect(kept, SqliteOpenMode.ReadWriteCreate))
                    {
                        from.BackupDatabase(to);
                        Execute(to, "PRAGMA journal_mode=DELETE;");
                    }
                }
                // The old journal belongs to the old file: it must not meet the new one.
                SqliteConnection.ClearAllPools();
                TryDelete(live + "-wal");
                TryDelete(live + "-shm");
                File.Move(tmp, live, overwrite: true);
                return kept;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                TryDelete(tmp);
                throw new SaveTransferException($"{source} could not be imported: {e.Message}; the current save is unchanged");
            }
        }
    }

    /// <summary>Why the file is not a whole save, or "" when it is one.</summary>
    public static string CheckedWhy(string path)
    {
        try
        {
            Check(path);
            return "";
        }
        catch (InvalidDataException e) { return e.Message; }
        catch (SqliteException e) { return e.Message.TrimEnd('.'); }
    }

    /// <summary>Throws unless the file is a sound SQLite database whose table kv holds keyed numbers and texts.</summary>
    private static void Check(string path)
    {
        using var c = Connect(path, SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        var ok = cmd.ExecuteScalar() as string;
        if (ok != "ok") throw new InvalidDataException("the database is damaged: " + ok);
        cmd.CommandText = "SELECT name FROM pragma_table_info('kv')";
        var columns = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) columns.Add(r.GetString(0));
        if (columns.Count == 0) throw new InvalidDataException("it has no table of saved values");
        if (!columns.Contains("key") || !columns.Contains("num") || !columns.Contains("txt"))
            throw new InvalidDataException("its table kv has the columns (" + string.Join(", ", columns) + "), not (key, num, txt)");
        cmd.CommandText = "SELECT count(*) FROM kv WHERE typeof(key) <> 'text' OR typeof(num) NOT IN ('integer', 'null') OR typeof(txt) NOT IN ('text', 'null')";
        long bad = (long)cmd.ExecuteScalar()!;
        if (bad > 0) throw new InvalidDataException($"{bad} saved value(s) of a kind the game does not write");
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 5 }.ToString());
        c.Open();
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not remove {path}: {e.Message}"); }
    }
}
