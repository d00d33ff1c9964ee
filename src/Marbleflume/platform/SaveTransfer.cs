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

    /// <summary>The largest file an import takes: a save is a few kilobytes, years of play well under a megabyte.</summary>
    public const long MaxImportBytes = 16L * 1024 * 1024;

    /// <summary>The one table the game keeps, as it declares it.</summary>
    public const string TableSql = "CREATE TABLE kv(key TEXT PRIMARY KEY, num INTEGER, txt TEXT)";

    /// <summary>Writes a copy of the folder's save to a new file.</summary>
    public static void Export(string folder, string file)
    {
        var source = Path.GetFullPath(Path.Combine(folder, StoreFile));
        var target = Path.GetFullPath(file);
        if (!File.Exists(source)) throw new SaveTransferException($"there is no save in {folder} to export");
        if (File.Exists(target) || Directory.Exists(target)) throw new SaveTransferException($"{target} already exists; give a new file name");
        var dir = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(dir)) throw new SaveTransferException($"the folder {dir} does not exist");
        string tmp = "";
        try
        {
            tmp = CreateTemporary(target + ".part");
            using (var from = ConnectToRead(source))
            using (var to = Connect(tmp, SqliteOpenMode.ReadWrite))
            {
                from.BackupDatabase(to);
                // One self-contained file, with no journal beside it.
                Execute(to, "PRAGMA journal_mode=DELETE;");
            }
            Check(tmp);
            File.Move(tmp, target, overwrite: false);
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
        if (Directory.Exists(source)) throw new SaveTransferException($"{source} is a folder, not a save");
        if (!File.Exists(source)) throw new SaveTransferException($"{source}: no such file");
        // Looked at before anything opens it: a pipe would hang the import, a device read without end.
        string kind = FileKind(source);
        if (kind.Length > 0) throw new SaveTransferException($"{source} is {kind}, not a save; the current save is unchanged");
        long length = new FileInfo(source).Length;
        if (length > MaxImportBytes)
            throw new SaveTransferException($"{source} is {length / (1024 * 1024)} MB; a save is far smaller (at most {MaxImportBytes / (1024 * 1024)} MB), so it is not one; the current save is unchanged");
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
            RemoveLeftovers(folder);
            string tmp = "";
            string? kept = null;
            try
            {
                tmp = CreateTemporary(live + ".import");
                using (var from = Connect(source, SqliteOpenMode.ReadOnly))
                using (var to = Connect(tmp, SqliteOpenMode.ReadWrite))
                {
                    from.BackupDatabase(to);
                    Execute(to, "PRAGMA journal_mode=DELETE;");
                }
                why = CheckedWhy(tmp);
                if (why.Length > 0) throw new SaveTransferException($"the copy of {source} did not check out ({why}); the current save is unchanged");
                if (File.Exists(live)) kept = KeepCurrent(live);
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

    /// <summary>
    /// The save being replaced stays beside it, with its latest writes, under a name of its own. A save SQLite cannot
    /// read (the very reason to restore a backup) is kept byte for byte instead, journal and all.
    /// </summary>
    private static string KeepCurrent(string live)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string kept = live + ".before-import-" + stamp;
        for (int n = 2; File.Exists(kept) || File.Exists(kept + "-wal"); n++) kept = live + ".before-import-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            using (File.Open(kept, FileMode.CreateNew)) { }
            using var from = Connect(live, SqliteOpenMode.ReadOnly);
            using var to = Connect(kept, SqliteOpenMode.ReadWrite);
            from.BackupDatabase(to);
            Execute(to, "PRAGMA journal_mode=DELETE;");
        }
        catch (SqliteException)
        {
            SqliteConnection.ClearAllPools();
            try
            {
                File.Copy(live, kept, overwrite: true);
                if (File.Exists(live + "-wal")) File.Copy(live + "-wal", kept + "-wal", overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No half copy stays behind to be taken for the old save.
                TryDelete(kept);
                TryDelete(kept + "-wal");
                throw;
            }
        }
        return kept;
    }

    /// <summary>A new file of a name nobody can guess, made here and now (never a file or link already there).</summary>
    private static string CreateTemporary(string prefix)
    {
        for (int tries = 0; ; tries++)
        {
            string path = prefix + "-" + Guid.NewGuid().ToString("N")[..12];
            try
            {
                using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
                return path;
            }
            catch (IOException) when (tries < 5 && File.Exists(path)) { }
        }
    }

    /// <summary>Copies an import left when it was killed; the folder's lock is held, so none is running.</summary>
    public static void RemoveLeftovers(string folder)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, StoreFile + ".import*")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>"" for a plain file; otherwise what it is ("a pipe", "a device", ...), checked without opening it.</summary>
    public static string FileKind(string path)
    {
        if (OperatingSystem.IsWindows())
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 || path.StartsWith(@"\\.\", StringComparison.Ordinal) ? "a device" : "";
        var status = new byte[256];
        try
        {
            if (NativeStat(path, status) != 0) return "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return path.StartsWith("/dev/", StringComparison.Ordinal) || path.StartsWith("/proc/", StringComparison.Ordinal) ? "a device" : "";
        }
        int type = BitConverter.ToInt32(status, 4) & 0xF000;
        return type switch
        {
            0x8000 => "",
            0x1000 => "a pipe",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "no plain file",
        };
    }

    // The runtime's own stat (it follows links): the status starts with its flags and the mode, two 32-bit values.
    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int NativeStat([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, [System.Runtime.InteropServices.Out] byte[] status);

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

    /// <summary>
    /// Throws unless the file is a sound SQLite database laid out exactly as the game lays out its own: the one table
    /// kv(key TEXT PRIMARY KEY, num INTEGER, txt TEXT) with its key's own index, and nothing else (no trigger that
    /// could delete, no view, no index, no other table), holding keyed numbers and texts.
    /// </summary>
    private static void Check(string path)
    {
        using var c = Connect(path, SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        var ok = cmd.ExecuteScalar() as string;
        if (ok != "ok") throw new InvalidDataException("the database is damaged: " + ok);
        string? tableSql = null, extra = null, kvKind = null;
        cmd.CommandText = "SELECT type, name, tbl_name, sql FROM sqlite_master";
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                string type = r.GetString(0), name = r.GetString(1), table = r.GetString(2);
                if (type == "table" && name == "kv") { tableSql = r.IsDBNull(3) ? "" : r.GetString(3); continue; }
                if (type == "index" && name == "sqlite_autoindex_kv_1" && r.IsDBNull(3)) continue;
                if (name == "kv") kvKind = type;
                extra ??= type switch
                {
                    "trigger" => $"it has a trigger {name} on {table}, which the game never makes",
                    "view" => $"it has a view {name}, which the game never makes",
                    "index" => $"it has an index {name} on {table}, which the game never makes",
                    _ => $"it has a table {name} the game does not keep",
                };
            }
        if (tableSql == null)
            throw new InvalidDataException(kvKind != null ? $"its kv is a {kvKind}, not a table" : "it has no table of saved values");
        if (extra != null) throw new InvalidDataException(extra);
        cmd.CommandText = "SELECT name, type, \"notnull\", dflt_value IS NULL, pk FROM pragma_table_info('kv')";
        var columns = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                columns.Add(r.GetString(0) + " " + r.GetString(1).ToUpperInvariant() + (r.GetInt64(4) == 1 ? " PRIMARY KEY" : "")
                    + (r.GetInt64(2) != 0 ? " NOT NULL" : "") + (r.GetInt64(3) == 0 ? " DEFAULT" : ""));
        string have = string.Join(", ", columns);
        if (have != "key TEXT PRIMARY KEY, num INTEGER, txt TEXT")
            throw new InvalidDataException("its table kv has the columns (" + have + "), not (key, num, txt) as (key TEXT PRIMARY KEY, num INTEGER, txt TEXT)");
        cmd.CommandText = "SELECT count(*) FROM pragma_foreign_key_list('kv')";
        if ((long)cmd.ExecuteScalar()! > 0) throw new InvalidDataException("its table kv has a foreign key");
        cmd.CommandText = "SELECT coll FROM pragma_index_xinfo('sqlite_autoindex_kv_1') WHERE name = 'key'";
        var collation = cmd.ExecuteScalar() as string;
        if (collation != null && !collation.Equals("BINARY", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"its keys are compared with {collation}, but the game needs them exact");
        if (Normal(tableSql) != Normal(TableSql))
            throw new InvalidDataException($"its table kv is declared as \"{Cut(tableSql)}\", not as the game declares it");
        cmd.CommandText = "SELECT count(*) FROM kv WHERE typeof(key) <> 'text' OR typeof(num) NOT IN ('integer', 'null') OR typeof(txt) NOT IN ('text', 'null')";
        long bad = (long)cmd.ExecuteScalar()!;
        if (bad > 0) throw new InvalidDataException($"{bad} saved value(s) of a kind the game does not write");
    }

    /// <summary>A declaration without the spacing and case that do not change it.</summary>
    private static string Normal(string sql) =>
        System.Text.RegularExpressions.Regex.Replace(sql.Trim(), @"\s+", " ").Replace("( ", "(").Replace(" )", ")").Replace(" ,", ",").ToUpperInvariant();

    private static string Cut(string text) => text.Length <= 120 ? text : text[..120] + "...";

    /// <summary>
    /// A save opened to be read, in a folder we may not write too: SQLite cannot make a WAL save's shared-memory file
    /// there, and with no write-ahead log left over the file alone is the whole save and can be read as it lies.
    /// </summary>
    private static SqliteConnection ConnectToRead(string path)
    {
        var c = Connect(path, SqliteOpenMode.ReadOnly);
        try
        {
            Execute(c, "SELECT count(*) FROM sqlite_master");
            return c;
        }
        catch (SqliteException) when (!(new FileInfo(path + "-wal") is { Exists: true, Length: > 0 }))
        {
            c.Dispose();
            return Connect(new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
        }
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
