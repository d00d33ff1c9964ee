namespace Marbleflume.Platform;

/// <summary>
/// Text resources by path without extension ("A/LevelData_12"), read from the data folder once and kept.
/// Paths are checked to stay inside the folder.
/// </summary>
public sealed class TextResources
{
    private static readonly string[] Extensions = { ".csv", ".txt", ".bytes", "" };
    private readonly Dictionary<string, string?> cache = new();
    private readonly Dictionary<string, int> counts = new();
    private readonly string root;
    private readonly Dictionary<string, string> mapped = new(StringComparer.Ordinal);

    public TextResources(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    public string Root => root;
    public int FileReads { get; private set; }

    /// <summary>
    /// The data folder: MARBLEFLUME_DATA_DIR, else the first of <see cref="Candidates"/> that holds a table folder ("A"),
    /// else the one beside the program (whose absence the program reports).
    /// </summary>
    public static string DefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("MARBLEFLUME_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        foreach (var d in Candidates())
            if (Directory.Exists(Path.Combine(d, "A"))) return d;
        return Path.Combine(AppContext.BaseDirectory, "data");
    }

    /// <summary>
    /// Where data is looked for, in order: `data/` beside the program, `../share/marbleflume` beside its folder (an install
    /// under a prefix), `marbleflume/` in each folder of XDG_DATA_DIRS (default /usr/local/share and /usr/share), and
    /// last `data/` in a folder above the program (a build in a checkout).
    /// </summary>
    public static IEnumerable<string> Candidates()
    {
        var bin = AppContext.BaseDirectory;
        yield return Path.Combine(bin, "data");
        yield return Path.GetFullPath(Path.Combine(bin, "..", "share", "marbleflume"));
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        foreach (var d in (string.IsNullOrEmpty(dirs) ? "/usr/local/share:/usr/share" : dirs).Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathRooted(d)) yield return Path.Combine(d, "marbleflume");
        for (var dir = new DirectoryInfo(bin).Parent; dir != null; dir = dir.Parent)
            yield return Path.Combine(dir.FullName, "data");
    }

    private string? Resolve(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        return full;
    }

    /// <summary>
    /// Resources of `folder` are looked for in `directory` first, then in the data folder (the editor's test
    /// play reads the designer's own level files this way).
    /// </summary>
    public void MapFolder(string folder, string directory)
    {
        mapped[folder.TrimEnd('/')] = Path.GetFullPath(directory);
        Invalidate();
    }

    private string? MappedPath(string path)
    {
        if (mapped.Count == 0) return null;
        int slash = path.IndexOf('/');
        if (slash <= 0 || !mapped.TryGetValue(path[..slash], out var dir)) return null;
        var full = Path.GetFullPath(Path.Combine(dir, path[(slash + 1)..]));
        return full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The text of a resource, or null when there is none.</summary>
    public string? Load(string path)
    {
        if (cache.TryGetValue(path, out var hit)) return hit;
        var text = ReadFirst(MappedPath(path)) ?? ReadFirst(Resolve(path));
        cache[path] = text;
        return text;
    }

    /// <summary>No table is this big; a bigger file is refused before it fills the memory.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// A file's text, or null when it cannot be a table. Only what has a size is opened: a pipe or a device
    /// reports none, and opening one would wait for a writer for ever.
    /// </summary>
    private static string? ReadTable(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (info.Length == 0) return ""; // an empty file, a pipe or a device: no rows either way
            if (info.Length > MaxBytes)
            {
                Log.Warning($"{file} is {info.Length} bytes, too big for a table");
                return null;
            }
            return File.ReadAllText(file, System.Text.Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{file} cannot be read: {e.Message}");
            return null;
        }
    }

    private string? ReadFirst(string? basePath)
    {
        if (basePath == null) return null;
        foreach (var ext in Extensions)
        {
            var f = basePath + ext;
            if (File.Exists(f))
            {
                FileReads++;
                return ReadTable(f);
            }
        }
        return null;
    }

    /// <summary>The number of resources in a folder (files, any extension).</summary>
    public int Count(string folder)
    {
        if (counts.TryGetValue(folder, out var n)) return n;
        var names = new HashSet<string>(StringComparer.Ordinal);
        AddNames(names, Resolve(folder));
        if (mapped.TryGetValue(folder.TrimEnd('/'), out var other)) AddNames(names, other);
        n = names.Count;
        counts[folder] = n;
        return n;
    }

    private static void AddNames(HashSet<string> names, string? dir)
    {
        if (dir == null || !Directory.Exists(dir)) return;
        foreach (var f in Directory.GetFiles(dir))
        {
            var name = Path.GetFileName(f);
            if (!name.StartsWith('.') && !name.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) names.Add(name);
        }
    }

    /// <summary>Forgets what was read, so edited files are seen again (the editor's test play).</summary>
    public void Invalidate() { cache.Clear(); counts.Clear(); }
}
