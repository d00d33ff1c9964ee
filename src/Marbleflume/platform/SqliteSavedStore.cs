using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Marbleflume.Platform;

/// <summary>
/// The saved store in one SQLite file (WAL journal). Every write is its own transaction, so nothing
/// waits for an exit to be saved; a batch (a payout with the wait that limits it) is one transaction.
/// One process writes a save folder at a time (a lock file next to the store). Only a file SQLite itself
/// calls damaged or no database is moved aside under a name of its own and a fresh one started; a file that
/// cannot be opened for any other reason (a full disk, its owner, a lock) is left as it is: the run plays on
/// what could be read of it, in memory, and tries again. A write that fails keeps its value for the run and
/// is tried again with the next writes.
/// </summary>
public sealed class SqliteSavedStore : ISavedStore, IDisposable
{
    private SqliteConnection? connection;
    private readonly FileStream? lockFile;
    private readonly Func<string, Exception?>? openFault;
    /// <summary>False when the file could not be read at start: writing this run's values over it would undo the player's progress.</summary>
    private bool mayReopen = true;
    private int batchDepth;
    private bool ended;
    private readonly bool readOnly;
    private readonly Dictionary<string, StoredValue> cache = new();
    private readonly HashSet<string> pending = new();
    private bool deleteAllPending;
    private long retryAt;
    private SqliteCommand? upsert;
    private SqliteParameter? pKey, pNum, pText;

    /// <summary>Opens the store for writing; throws <see cref="SaveInUseException"/> when another game holds it.</summary>
    public SqliteSavedStore(string path) : this(path, readOnly: false) { }

    /// <summary>A store whose every open first asks <paramref name="openFault"/> (tests stand in for a full disk or a foreign owner).</summary>
    internal SqliteSavedStore(string path, Func<string, Exception?> openFault) : this(path, readOnly: false, openFault) { }

    private SqliteSavedStore(string path, bool readOnly, Func<string, Exception?>? openFault = null)
    {
        this.openFault = openFault;
        Path = System.IO.Path.GetFullPath(path);
        Folder = System.IO.Path.GetDirectoryName(Path)!;
        this.readOnly = readOnly;
        if (readOnly)
        {
            if (!File.Exists(Path)) return; // nothing saved yet: every read gives its default
            connection = Open(Path, readOnly: true);
            Load(connection);
            return;
        }
        Directory.CreateDirectory(Folder);
        lockFile = TakeLock(Path + ".lock", Folder);
        if (lockFile != null) SaveTransfer.RemoveLeftovers(Folder); // with the lock held no import is running: these are a killed one's
        try
        {
            if (lockFile == null)
            {
                // No lock can be had (a read-only folder): never write, read what is there.
                KeepInPlace(new IOException($"the folder {Folder} cannot be written"), reopen: false);
                return;
            }
            try
            {
                connection = OpenAndLoad();
            }
            catch (Exception e) when (Damaged(e))
            {
                cache.Clear();
                string aside = SetAside(Path);
                Log.Error($"saved store {Path} is damaged ({e.Message}); kept it as {aside} and started a new one");
                RecoveredFrom = aside;
                connection = OpenAndLoad();
            }
            catch (Exception e) when (Unusable(e))
            {
                KeepInPlace(e);
            }
            if (connection != null) ProbeWrite(connection);
        }
        catch
        {
            connection?.Dispose();
            lockFile?.Dispose();
            throw;
        }
    }

    private SqliteConnection OpenAndLoad()
    {
        if (openFault?.Invoke(Path) is Exception fault) throw fault;
        var c = Open(Path, readOnly: false);
        try { Load(c); }
        catch { c.Dispose(); throw; }
        return c;
    }

    /// <summary>The file stays as it is; the run plays on what could be read of it and writes it when it opens again.</summary>
    private void KeepInPlace(Exception e, bool reopen = true)
    {
        cache.Clear();
        mayReopen = TryLoadReadOnly() && reopen;
        OpenProblem = e.Message;
        LastError = e.Message;
        WritesFailing = true;
        retryAt = Environment.TickCount64 + RetryMilliseconds;
        Log.Error($"saved store {Path} cannot be opened ({e.Message}); the file is kept as it is and this run plays on "
            + (mayReopen ? "its progress in memory, trying again to save" : reopen ? "in memory only (nothing of it could be read)" : "its progress in memory only"));
    }

    /// <summary>Reads the file without writing anything; false when something is there that could not be read.</summary>
    private bool TryLoadReadOnly()
    {
        try
        {
            if (!File.Exists(Path) && !Directory.Exists(Path))
            {
                // Sure only when the folder can be listed: a folder we may not read also hides its files.
                _ = Directory.EnumerateFileSystemEntries(Folder).Any();
                return true;
            }
            if (openFault?.Invoke(Path + "?read") is Exception fault) throw fault;
            using var c = Open(Path, readOnly: true);
            Load(c);
            return true;
        }
        catch (Exception e) when (Unusable(e))
        {
            cache.Clear();
            return false;
        }
    }

    /// <summary>Opens a store only to read it, beside a running game too; never creates, moves or writes anything.</summary>
    public static SqliteSavedStore OpenReadOnly(string path) => new(path, readOnly: true);

    /// <summary>
    /// The store a game plays on: the folder's store, or, when the folder cannot be used at all, a store in
    /// memory that says so (the game tells the player). Only a save held by another game is refused.
    /// </summary>
    public static ISavedStore OpenForGame(string folder)
    {
        try
        {
            var store = new SqliteSavedStore(System.IO.Path.Combine(folder, "save.db"));
            // Fault injection for the crash tests: the process is killed just before that write.
            if (int.TryParse(Environment.GetEnvironmentVariable("MARBLEFLUME_END_BEFORE_WRITE"), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                store.EndBeforeWrite = n;
            return store;
        }
        catch (SaveInUseException) { throw; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or InvalidDataException)
        {
            Log.Error($"saved store in {folder} cannot be used ({e.Message}); this run keeps its progress in memory only");
            return new MemorySavedStore { Folder = folder, WritesFailing = true };
        }
    }

    public string Path { get; }
    public string Folder { get; }
    /// <summary>Where a damaged file was moved, if one was.</summary>
    public string? RecoveredFrom { get; }
    /// <summary>Why the file could not be opened at start, when it was kept as it is and the run plays in memory.</summary>
    public string? OpenProblem { get; private set; }
    /// <summary>Transactions that reached the disk.</summary>
    public int DiskWrites { get; private set; }
    /// <summary>
    /// Fault injection: the process ends just before its write number N (counted from the open) reaches the disk;
    /// 0 never. <see cref="Ending"/> does the ending (tests freeze the store instead of killing themselves).
    /// </summary>
    public int EndBeforeWrite { get; set; }
    public Action? Ending { get; set; }
    public bool WritesFailing { get; private set; }
    /// <summary>Why the last write failed.</summary>
    public string? LastError { get; private set; }
    public event Action? WriteFailed;

    /// <summary>How long failing writes wait before they are tried again, so a locked disk does not stall every frame.</summary>
    internal int RetryMilliseconds
    {
        get => retryMilliseconds;
        set { retryMilliseconds = value; retryAt = Math.Min(retryAt, Environment.TickCount64 + value); }
    }
    private int retryMilliseconds = 5000;

    private static bool Unusable(Exception e) => e is SqliteException or InvalidDataException or InvalidCastException
        || (e is IOException && e is not SaveInUseException) || e is UnauthorizedAccessException;

    /// <summary>SQLite's own word that the file is no database or is corrupt; nothing else sets a save aside.</summary>
    private static bool Damaged(Exception e) => e is DamagedSaveException
        || (e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteNotADatabase or SqliteCorrupt);

    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private sealed class DamagedSaveException(string message) : IOException(message);

    /// <summary>The folder's lock; null when the folder lets nobody take one (read-only), so this run must not write.</summary>
    private static FileStream? TakeLock(string lockPath, string folder)
    {
        try
        {
            // FileShare.None is an exclusive lock the system drops when the process ends, however it ends.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (HeldByAnother(e)) { throw new SaveInUseException(folder); }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && File.Exists(lockPath))
        {
            // A lock file we may not write (a read-only folder or disk): reading it still takes the lock.
            try { return new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None); }
            catch (IOException e2) when (HeldByAnother(e2)) { throw new SaveInUseException(folder); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { return null; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Directory.Exists(lockPath)) throw;
            return null;
        }
    }

    /// <summary>The lock is taken (EWOULDBLOCK on Unix, a sharing or lock violation on Windows), not merely out of reach.</summary>
    private static bool HeldByAnother(IOException e) =>
        e is not FileNotFoundException and not DirectoryNotFoundException
        && (e.HResult is 11 or 35 || e.HResult == unchecked((int)0x80070020) || e.HResult == unchecked((int)0x80070021));

    private static SqliteConnection Open(string path, bool readOnly)
    {
        if (Directory.Exists(path)) throw new InvalidDataException("it is a folder");
        try { return Open(path, readOnly, path); }
        catch (SqliteException) when (readOnly && File.Exists(path) && !HasWal(path))
        {
            // A WAL save in a folder we may not write: SQLite cannot make its shared-memory file there. With no
            // write-ahead log left over, the file alone is the whole store and can be read as it lies.
            return Open(path, readOnly, new Uri(System.IO.Path.GetFullPath(path)).AbsoluteUri + "?immutable=1");
        }
    }

    private static bool HasWal(string path)
    {
        var wal = new FileInfo(path + "-wal");
        return wal.Exists && wal.Length > 0;
    }

    private static SqliteConnection Open(string path, bool readOnly, string source)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Pooling = false,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 1, // a foreign lock fails a write in a second instead of freezing the game for thirty
        }.ToString());
        try
        {
            c.Open();
            using var check = c.CreateCommand();
            // Everything is read and checked before anything is written: a file that is no save of ours stays byte for byte.
            check.CommandText = "PRAGMA quick_check";
            var ok = check.ExecuteScalar() as string;
            if (ok != "ok") throw new DamagedSaveException("integrity check said " + ok);
            check.CommandText = "SELECT name FROM pragma_table_info('kv')";
            var columns = new List<string>();
            using (var r = check.ExecuteReader())
                while (r.Read()) columns.Add(r.IsDBNull(0) ? "" : r.GetString(0));
            if (columns.Count == 0)
            {
                check.CommandText = "SELECT count(*) FROM sqlite_master";
                if ((long)check.ExecuteScalar()! > 0) throw new InvalidDataException("it is a database without the table kv of saved values");
                if (readOnly) return c; // a store nobody has written yet
            }
            else if (!columns.Contains("key") || !columns.Contains("num") || !columns.Contains("txt"))
                throw new InvalidDataException("its table kv has the columns (" + string.Join(", ", columns) + "), not (key, num, txt)");
            if (!readOnly)
            {
                // WAL with normal syncing: a commit does not wait for the disk; a crash of the game loses nothing, a power cut at most the last writes.
                check.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY, num INTEGER, txt TEXT); SELECT count(*) FROM kv;";
                check.ExecuteScalar();
            }
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private void Load(SqliteConnection c)
    {
        using var read = c.CreateCommand();
        read.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'kv'";
        if (read.ExecuteScalar() == null) return;
        read.CommandText = "SELECT key, num, txt FROM kv";
        int skipped = 0;
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) { skipped++; continue; }
            cache[r.GetString(0)] = new StoredValue(r.IsDBNull(1) ? null : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2));
        }
        if (skipped > 0) Log.Warning($"saved store {Path}: skipped {skipped} value(s) without a key");
    }

    /// <summary>A store that opens but cannot take a write (read-only file, foreign lock) is found at once, not at the first write.</summary>
    private void ProbeWrite(SqliteConnection c)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "BEGIN IMMEDIATE; ROLLBACK;";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Failed(e);
        }
    }

    /// <summary>Moves the file (or folder) and its journal files to a name no earlier copy has.</summary>
    private static string SetAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string aside = path + ".broken-" + stamp;
        for (int n = 2; Taken(aside); n++) aside = path + ".broken-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else if (File.Exists(path)) File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    private static bool Taken(string p)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(p + suffix) || Directory.Exists(p + suffix)) return true;
        return false;
    }

    private void Write(string key, StoredValue v)
    {
        if (readOnly) throw new InvalidOperationException("the store was opened to read only");
        cache[key] = v;
        pending.Add(key);
        if (batchDepth == 0) Flush(force: false);
    }

    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (batchDepth > 0 && --batchDepth == 0) Flush(force: false);
    }

    /// <summary>Writes every value not yet on disk; one transaction per write while all is well.</summary>
    private void Flush(bool force)
    {
        if (ended || (pending.Count == 0 && !deleteAllPending)) return;
        if (WritesFailing && !force && Environment.TickCount64 < retryAt) return;
        if (connection == null && !Reopen()) return;
        if (EndBeforeWrite > 0 && DiskWrites + 1 == EndBeforeWrite)
        {
            ended = true; // nothing more reaches the disk, as when the process is gone
            (Ending ?? EndProcess)();
            return;
        }
        try
        {
            if (upsert == null)
            {
                upsert = connection!.CreateCommand();
                upsert.CommandText = "INSERT INTO kv(key, num, txt) VALUES($k, $n, $t) ON CONFLICT(key) DO UPDATE SET num = excluded.num, txt = excluded.txt";
                pKey = upsert.Parameters.Add("$k", SqliteType.Text);
                pNum = upsert.Parameters.Add("$n", SqliteType.Integer);
                pText = upsert.Parameters.Add("$t", SqliteType.Text);
            }
            if (pending.Count == 1 && !deleteAllPending)
            {
                foreach (var key in pending) Upsert(key); // autocommit: one transaction per write
            }
            else
            {
                using var tx = connection!.BeginTransaction();
                upsert.Transaction = tx;
                if (deleteAllPending)
                {
                    using var del = connection.CreateCommand();
                    del.Transaction = tx;
                    del.CommandText = "DELETE FROM kv";
                    del.ExecuteNonQuery();
                }
                foreach (var key in pending) Upsert(key);
                tx.Commit();
                upsert.Transaction = null;
            }
            pending.Clear();
            deleteAllPending = false;
            DiskWrites++;
            if (WritesFailing)
            {
                WritesFailing = false;
                Log.Info($"saved store {Path}: writes work again; nothing was lost");
            }
        }
        catch (SqliteException e)
        {
            if (upsert != null) upsert.Transaction = null;
            Failed(e);
        }
    }

    /// <summary>Opens the file kept in place at start once it can be opened again; the values played meanwhile then go to it.</summary>
    private bool Reopen()
    {
        if (!mayReopen || lockFile == null || readOnly) return false;
        try
        {
            if (openFault?.Invoke(Path) is Exception fault) throw fault;
            connection = Open(Path, readOnly: false);
            upsert = null;
            Log.Info($"saved store {Path} opens again");
            return true;
        }
        catch (Exception e) when (Unusable(e))
        {
            retryAt = Environment.TickCount64 + RetryMilliseconds;
            LastError = e.Message;
            return false;
        }
    }

    private static void EndProcess() => System.Diagnostics.Process.GetCurrentProcess().Kill();

    private void Upsert(string key)
    {
        // A key deleted by delete-all after it was written is not in the cache any more.
        if (!cache.TryGetValue(key, out var v)) return;
        pKey!.Value = key;
        pNum!.Value = v.Number is long n ? n : DBNull.Value;
        pText!.Value = v.Text is string t ? t : DBNull.Value;
        upsert!.ExecuteNonQuery();
    }

    private void Failed(SqliteException e)
    {
        retryAt = Environment.TickCount64 + RetryMilliseconds;
        LastError = e.Message;
        if (WritesFailing) return; // said once; the values wait for the next try
        WritesFailing = true;
        Log.Error($"saved store {Path}: writes fail ({e.Message}); values are kept for this run and tried again");
        WriteFailed?.Invoke();
    }

    public int GetInt(string key, int d) => cache.TryGetValue(key, out var v) && v.TryInt(out int n) ? n : d;
    public void SetInt(string key, int value) => Write(key, new(value, null));
    public bool GetBool(string key, bool d) => cache.TryGetValue(key, out var v) && v.Number is long n ? n != 0 : d;
    public void SetBool(string key, bool value) => Write(key, new(value ? 1 : 0, null));
    public long GetLong(string key, long d) => cache.TryGetValue(key, out var v) && v.Number is long n ? n : d;
    public void SetLong(string key, long value) => Write(key, new(value, null));
    public string GetString(string key, string d) => cache.TryGetValue(key, out var v) && v.Text != null ? v.Text : d;
    public void SetString(string key, string value) => Write(key, new(null, value));
    public string? Peek(string key) => cache.TryGetValue(key, out var v) ? v.ToString() : null;

    /// <summary>What a key holds, for tools: "int", "long", "string", or null when it was never written.</summary>
    public string? StoredType(string key)
    {
        if (!cache.TryGetValue(key, out var v)) return null;
        if (v.Text != null) return "string";
        return v.TryInt(out _) ? "int" : "long";
    }

    public void DeleteAll()
    {
        if (readOnly) throw new InvalidOperationException("the store was opened to read only");
        cache.Clear();
        pending.Clear();
        deleteAllPending = true;
        Flush(force: false);
    }

    /// <summary>Tries once more to write what is still pending; false when it could not.</summary>
    public bool TryFlush()
    {
        Flush(force: true);
        return !WritesFailing;
    }

    /// <summary>Runs SQL on the store's connection (tests stand in for a full disk or a read-only file with it).</summary>
    internal void ExecuteForTest(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        batchDepth = 0;
        if (!readOnly) Flush(force: true);
        upsert?.Dispose();
        connection?.Dispose();
        lockFile?.Dispose();
    }

    private const string SaveFolderOptions = "the save folder with --save DIR or MARBLEFLUME_SAVE_DIR";

    /// <summary>The platform's data folder for the game: $XDG_DATA_HOME/marbleflume, %APPDATA%\marbleflume, ...</summary>
    public static string DefaultFolder()
    {
        var env = Environment.GetEnvironmentVariable("MARBLEFLUME_SAVE_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "marbleflume");
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(HomeFolder.Get(SaveFolderOptions), "Library", "Application Support", "marbleflume");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is to be ignored, as the base-directory rules say.
        if (string.IsNullOrEmpty(xdg) || !System.IO.Path.IsPathRooted(xdg)) xdg = System.IO.Path.Combine(HomeFolder.Get(SaveFolderOptions), ".local", "share");
        return System.IO.Path.Combine(xdg, "marbleflume");
    }
}
