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

    public TextResources(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    public string Root => root;
    public int FileReads { get; private set; }

    /// <summary>The folder next to the program, or the repository's data folder when run from source.</summary>
    public static string DefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("MARBLEFLUME_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var here = Path.Combine(AppContext.BaseDirectory, "data");
        if (Directory.Exists(here)) return here;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null)
        {
            var d = Path.Combine(dir.FullName, "data");
            if (Directory.Exists(Path.Combine(d, "A"))) return d;
            dir = dir.Parent;
        }
        return here;
    }

    private string? Resolve(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        return full;
    }

    /// <summary>The text of a resource, or null when there is none.</summary>
    public string? Load(string path)
    {
        if (cache.TryGetValue(path, out var hit)) return hit;
        string? text = null;
        var basePath = Resolve(path);
        if (basePath != null)
        {
            foreach (var ext in Extensions)
            {
                var f = basePath + ext;
                if (File.Exists(f))
                {
                    FileReads++;
                    text = ReadTable(f);
                    break;
                }
            }
        }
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

    /// <summary>The number of resources in a folder (files, any extension).</summary>
    public int Count(string folder)
    {
        if (counts.TryGetValue(folder, out var n)) return n;
        var dir = Resolve(folder);
        n = dir != null && Directory.Exists(dir)
            ? Directory.GetFiles(dir).Count(f => !Path.GetFileName(f).StartsWith('.') && !f.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
            : 0;
        counts[folder] = n;
        return n;
    }

    /// <summary>Forgets what was read, so edited files are seen again (the editor's test play).</summary>
    public void Invalidate() { cache.Clear(); counts.Clear(); }
}
