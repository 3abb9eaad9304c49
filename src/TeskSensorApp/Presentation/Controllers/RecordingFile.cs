using System.Text;
using System.Xml.Linq;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>A live recording on disk while it runs: the document's head when it starts, each record
/// appended as it comes, the document's end when it stops. A recording cut short by a kill or a
/// crash ends after some complete record and is completed into a well-formed file by
/// <see cref="Complete"/>. While open, the file holds a shared lock: anyone may read it, but another
/// instance of the app on the same folder does not complete it.</summary>
public sealed class RecordingFile : IDisposable
{
    public const string RootElementName = "Sensorlog";

    private const string RecordEnd = "</" + TeskSensorData.ElementName + ">";

    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly byte[] Head = Utf8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<" + RootElementName + ">\n");
    private static readonly byte[] End = Utf8.GetBytes("</" + RootElementName + ">\n");

    private readonly FileStream _stream;
    private bool _unflushed;

    private RecordingFile(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    public string Path { get; }

    /// <summary>Creates the file (never replacing one) and writes the document's head.</summary>
    public static RecordingFile Create(string path)
    {
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        try
        {
            stream.Write(Head);
            stream.Flush();
            return new RecordingFile(path, stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Appends one record; it reaches the file at the latest with the next <see cref="Flush"/>.</summary>
    public void Append(XElement record)
    {
        _stream.Write(Utf8.GetBytes("  " + record.ToString().ReplaceLineEndings("\n  ") + "\n"));
        _unflushed = true;
    }

    /// <summary>Hands what was appended to the system, where a kill of the app no longer loses it.</summary>
    public void Flush()
    {
        if (!_unflushed)
            return;
        _unflushed = false;
        _stream.Flush();
    }

    /// <summary>Writes the document's end and closes the file.</summary>
    public void Close()
    {
        _stream.Write(End);
        _stream.Flush(flushToDisk: true);
        _stream.Dispose();
    }

    /// <summary>Closes the file as it is, after a failed write; what was written stays.</summary>
    public void Dispose()
    {
        try
        {
            _stream.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The buffered rest cannot be written either; the file ends at its last complete record.
        }
    }

    /// <summary>Completes a recording that was not closed into a well-formed document: whatever
    /// follows its last complete record is cut and the document's end written. False when the
    /// file is complete already, not a recording of this kind, or in use (a recording running in
    /// another instance of the app throws an <see cref="IOException"/>).</summary>
    public static bool Complete(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        var start = new byte[Math.Min(stream.Length, Head.Length)];
        stream.ReadExactly(start);
        if (!Head.AsSpan().StartsWith(start) || EndsWith(stream, End))
            return false;
        if (start.Length < Head.Length)
        {
            // Cut short while the head was written.
            stream.SetLength(0);
            stream.Write(Head);
        }
        else
        {
            var lastRecord = LastIndexOf(stream, Utf8.GetBytes(RecordEnd));
            stream.SetLength(lastRecord < 0 ? Head.Length : lastRecord + RecordEnd.Length + 1);
            stream.Seek(-1, SeekOrigin.End);
            stream.WriteByte((byte)'\n');
        }
        stream.Write(End);
        stream.Flush(flushToDisk: true);
        return true;
    }

    private static bool EndsWith(FileStream stream, byte[] end)
    {
        // Tolerate line ends written after the document by hand.
        var tail = new byte[Math.Min(stream.Length, end.Length + 16)];
        stream.Seek(-tail.Length, SeekOrigin.End);
        stream.ReadExactly(tail);
        return Utf8.GetString(tail).TrimEnd().EndsWith(Utf8.GetString(end).TrimEnd(), StringComparison.Ordinal);
    }

    /// <summary>The position of the last occurrence of <paramref name="marker"/> after the head,
    /// searched from the end in blocks (a long recording is never read whole), or -1.</summary>
    private static long LastIndexOf(FileStream stream, byte[] marker)
    {
        const int Block = 64 * 1024;
        var buffer = new byte[Block + marker.Length];
        for (var end = stream.Length; end > Head.Length;)
        {
            var start = Math.Max(Head.Length, end - Block);
            // Each block reaches into the one after it, so a marker across the boundary is found.
            var length = (int)(Math.Min(end + marker.Length, stream.Length) - start);
            stream.Seek(start, SeekOrigin.Begin);
            stream.ReadExactly(buffer, 0, length);
            var found = buffer.AsSpan(0, length).LastIndexOf(marker);
            if (found >= 0)
                return start + found;
            end = start;
        }
        return -1;
    }
}
