using System.Text;

namespace Marbleflume.Editor;

/// <summary>The special characters of the table format: delimiter, quote, carriage return, line feed.</summary>
public class CsvFileCommon
{
    public char[] SpecialChars = { ',', '"', '\r', '\n' };

    public char Delimiter { get => SpecialChars[0]; set => SpecialChars[0] = value; }
    public char Quote { get => SpecialChars[1]; set => SpecialChars[1] = value; }
}

/// <summary>
/// Writes table rows as UTF-8 without a byte-order mark. Opened on a path it writes a temporary file in the same
/// folder; `Commit` flushes it to the disk and renames it over the file, so the old file stays whole until the
/// new one is complete. Disposing without a commit throws the temporary file away.
/// </summary>
public sealed class CsvFileWriter : CsvFileCommon, IDisposable
{
    private readonly TextWriter writer;
    private readonly FileStream? file;
    private readonly string? path;
    private readonly string? tempPath;
    private bool committed;

    public CsvFileWriter(Stream stream)
    {
        writer = new StreamWriter(stream, new UTF8Encoding(false));
    }

    /// <summary>Opens a temporary file beside `path`; `wrap` lets a caller put its own stream in between.</summary>
    public CsvFileWriter(string path, Func<Stream, Stream>? wrap = null)
    {
        this.path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(this.path)!;
        // A leading dot keeps a left-over temporary file out of the count of level tables.
        tempPath = Path.Combine(dir, "." + Path.GetFileName(this.path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        file = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            writer = new StreamWriter(wrap != null ? wrap(file) : file, new UTF8Encoding(false));
        }
        catch
        {
            file.Dispose();
            File.Delete(tempPath);
            throw;
        }
    }

    public void WriteRow(IReadOnlyList<string>? columns)
    {
        ArgumentNullException.ThrowIfNull(columns);
        var sb = new StringBuilder();
        for (int i = 0; i < columns.Count; i++)
        {
            if (i > 0) sb.Append(Delimiter);
            var field = columns[i] ?? "";
            if (field.IndexOfAny(SpecialChars) >= 0)
            {
                var q = Quote.ToString();
                sb.Append(Quote).Append(field.Replace(q, q + q)).Append(Quote);
            }
            else sb.Append(field);
        }
        sb.Append(Environment.NewLine);
        writer.Write(sb.ToString());
    }

    /// <summary>Makes the written rows the file's content: flush, sync to the disk, rename over the old file.</summary>
    public void Commit()
    {
        writer.Flush();
        if (file == null || path == null || tempPath == null) return;
        file.Flush(flushToDisk: true);
        writer.Dispose();
        File.Move(tempPath, path, overwrite: true);
        committed = true;
    }

    public void Dispose()
    {
        try { writer.Dispose(); }
        catch (IOException) { } // the write already failed; the temporary file goes below
        file?.Dispose();
        if (!committed && tempPath != null)
        {
            try { File.Delete(tempPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
