using System.Runtime.InteropServices;
using System.Text;

namespace Scenic;

/// <summary>Reads files that come from outside (logs, recordings) within stated limits: only regular
/// files (a pipe or a device could block or never end), never more than a given size, even when the
/// file grows while it is read. Failures are <see cref="InvalidDataException"/>s with a message
/// fit to show the user.</summary>
public static class InputFile
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The whole file as UTF-8 text (a byte-order mark is honoured).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        using var reader = OpenText(path, maxBytes);
        var text = new StringBuilder();
        var buffer = new char[16384];
        int read;
        while ((read = reader.Read(buffer)) > 0)
            text.Append(buffer, 0, read);
        return text.ToString();
    }

    /// <summary>The file's lines (without their ends); a line longer than <paramref name="maxLineChars"/>
    /// ends the sequence with an error naming its number, before it is held in memory whole.</summary>
    public static IEnumerable<string> ReadLines(string path, long maxBytes, int maxLineChars)
    {
        using var reader = OpenText(path, maxBytes);
        var line = new StringBuilder();
        var lineNumber = 1;
        var afterCarriageReturn = false;
        var buffer = new char[16384];
        int read;
        while ((read = reader.Read(buffer)) > 0)
        {
            for (var i = 0; i < read; i++)
            {
                var c = buffer[i];
                if (c == '\n' && afterCarriageReturn)
                {
                    afterCarriageReturn = false;
                    continue;
                }
                afterCarriageReturn = c == '\r';
                if (c is '\n' or '\r')
                {
                    yield return line.ToString();
                    line.Clear();
                    lineNumber++;
                    continue;
                }
                if (line.Length == maxLineChars)
                    throw new InvalidDataException($"line {lineNumber} is longer than {maxLineChars} characters");
                line.Append(c);
            }
        }
        if (line.Length > 0)
            yield return line.ToString();
    }

    /// <summary>A UTF-8 reader over the file that fails once more than <paramref name="maxBytes"/> were read.</summary>
    public static StreamReader OpenText(string path, long maxBytes)
    {
        if (!IsRegularFile(path))
            throw new InvalidDataException(IsMissing(path) ? "no such file" : "not a regular file");
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        if (stream.Length > maxBytes)
        {
            stream.Dispose();
            throw new InvalidDataException(TooLarge(maxBytes));
        }
        return new StreamReader(new LimitedStream(stream, maxBytes), Utf8, detectEncodingFromByteOrderMarks: true);
    }

    public static string TooLarge(long maxBytes) => $"larger than {FormatSize(maxBytes)}";

    /// <summary>"64 MB", "16 KB": sizes as limits are stated to the user (binary units).</summary>
    public static string FormatSize(long bytes) => bytes switch
    {
        >= 1 << 20 when bytes % (1 << 20) == 0 => $"{bytes >> 20} MB",
        >= 1 << 10 when bytes % (1 << 10) == 0 => $"{bytes >> 10} KB",
        _ => $"{bytes} bytes",
    };

    /// <summary>True when <paramref name="path"/> (after links) is a regular file. Where the file's
    /// kind cannot be asked, anything that is a file and not a folder counts.</summary>
    public static bool IsRegularFile(string path) => Kind(path, followLinks: true) == FileKind.Regular;

    /// <summary>True when nothing is at <paramref name="path"/> after its links (a dangling link included).</summary>
    public static bool IsMissing(string path) => Kind(path, followLinks: true) == FileKind.Missing;

    /// <summary>True when <paramref name="path"/> itself is a symbolic link.</summary>
    public static bool IsLink(string path) => Kind(path, followLinks: false) == FileKind.Link;

    /// <summary>True when <paramref name="path"/>, after its links, names a file in <paramref name="folder"/>
    /// (the folder itself may be a link, as a user may keep the data elsewhere).</summary>
    public static bool ResolvesInto(string path, string folder)
    {
        var info = new FileInfo(Path.GetFullPath(path));
        var target = info.LinkTarget is null ? info.FullName : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? info.FullName;
        var directory = new DirectoryInfo(Path.GetFullPath(folder));
        var realFolder = directory.LinkTarget is null ? directory.FullName : directory.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? directory.FullName;
        return IsDirectlyIn(target, directory.FullName) || IsDirectlyIn(target, realFolder);
    }

    private static bool IsDirectlyIn(string file, string folder) =>
        string.Equals(Path.GetDirectoryName(Path.GetFullPath(file)), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    /// <summary>True when both paths (after links) name one existing file, hard links included.</summary>
    public static bool IsSameFile(string first, string second)
    {
        if (OperatingSystem.IsLinux() && Identity(first) is { } a && Identity(second) is { } b)
            return a == b;
        return File.Exists(first) && string.Equals(Final(first), Final(second), StringComparison.Ordinal);

        static string Final(string path)
        {
            var info = new FileInfo(Path.GetFullPath(path));
            return info.LinkTarget is null ? info.FullName : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? info.FullName;
        }
    }

    private enum FileKind { Missing, Regular, Directory, Link, Other }

    private static FileKind Kind(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux() && StatKind(path, followLinks) is { } kind)
            return kind;
        if (Directory.Exists(path))
            return FileKind.Directory;
        if (!File.Exists(path))
            return FileKind.Missing;
        return !followLinks && new FileInfo(path).LinkTarget is not null ? FileKind.Link : FileKind.Regular;
    }

    /// <summary>The kind from stat or lstat, or null where it cannot be asked.</summary>
    private static FileKind? StatKind(string path, bool followLinks)
    {
        if (Stat(path, followLinks, out var buffer, out var missing) is not { } modeOffset)
            return missing ? FileKind.Missing : null;
        return (BitConverter.ToUInt32(buffer, modeOffset) & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
    }

    /// <summary>Device and inode of an existing file, after links.</summary>
    private static (ulong Device, ulong Inode)? Identity(string path) =>
        Stat(path, followLinks: true, out var buffer, out _) is null ? null : (BitConverter.ToUInt64(buffer, 0), BitConverter.ToUInt64(buffer, 8));

    /// <summary>Fills <paramref name="buffer"/> with the file's stat structure and returns where st_mode
    /// lies in it (x64 and the generic layout of arm64 differ), or null when the call failed or
    /// cannot be made here; <paramref name="missing"/> tells a missing file from the rest.</summary>
    private static int? Stat(string path, bool followLinks, out byte[] buffer, out bool missing)
    {
        buffer = new byte[256];
        missing = false;
        int? modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => null,
        };
        if (modeOffset is null)
            return null;
        const int NoSuchFile = 2, NotADirectory = 20;
        try
        {
            if ((followLinks ? NativeStat(path, buffer) : NativeLinkStat(path, buffer)) == 0)
                return modeOffset;
            missing = Marshal.GetLastPInvokeError() is NoSuchFile or NotADirectory;
            return null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    private static extern int NativeLinkStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    /// <summary>Lets at most a given number of bytes through; reading past them is an error, not an end.</summary>
    private sealed class LimitedStream(Stream inner, long maxBytes) : Stream
    {
        private long _read;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var read = inner.Read(buffer);
            _read += read;
            if (_read > maxBytes)
                throw new InvalidDataException(TooLarge(maxBytes));
            return read;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
