using System.Text;
using System.Text.RegularExpressions;

namespace Scenic;

/// <summary>Writes whole files through a temporary sibling and a rename, so a crash never
/// leaves half a file behind.</summary>
public static partial class AtomicFile
{
    /// <summary>A temporary sibling: the target's name, "." and 8 hexadecimal digits, ".tmp".</summary>
    [GeneratedRegex(@"^.+\.[0-9a-f]{8}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    /// <summary>A write still running in another instance of the app is younger than this.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    /// <summary>Removes the temporary files that interrupted writes left in <paramref name="directory"/>
    /// (only names of our own pattern, last written before <paramref name="utcNow"/> minus
    /// <see cref="LeftoverAge"/>); returns how many were removed. Errors leave a file where it is.</summary>
    public static int RemoveLeftovers(string directory, DateTime utcNow)
    {
        var removed = 0;
        try
        {
            foreach (var file in new DirectoryInfo(directory).EnumerateFiles("*.tmp"))
            {
                if (!TemporaryName().IsMatch(file.Name) || file.LinkTarget is not null || file.LastWriteTimeUtc > utcNow - LeftoverAge)
                    continue;
                try
                {
                    file.Delete();
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Not ours to force; the next start tries again.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed has nothing we could remove.
        }
        return removed;
    }

    public static void WriteAllText(string path, string contents) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(contents));

    /// <summary>Replaces the file, unless it is read-only: a rename would replace it all the same,
    /// so that is refused with an <see cref="UnauthorizedAccessException"/> saying so.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents)
    {
        var full = Path.GetFullPath(path);
        if (new FileInfo(full) is { Exists: true, IsReadOnly: true })
            throw new UnauthorizedAccessException(full + " is read-only");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(contents);
                stream.Flush(true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
