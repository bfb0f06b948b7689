using System.Text;

namespace Emberlap.Platform.Files;

/// <summary>
/// Files the player names on the command line, read and written with bounds: a read takes only a regular
/// file and at most a given size (so a device, a pipe or a folder is refused with a line, not read forever or
/// crashed on), and a write goes only to a regular file or a new one in a folder that exists (so a device node
/// is never replaced by a file, nor folders made on a typo).
/// </summary>
public static class LocalFile
{
    /// <summary>Why <paramref name="path"/> cannot be read as a file, or null when it can be tried.</summary>
    public static string? NotReadable(string path) => FileKinds.Of(path) switch
    {
        FileKind.Missing => "no such file",
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Other => "it is not a regular file (a device, a pipe or a socket)",
        _ => null,
    };

    /// <summary>Why a file cannot be written at <paramref name="path"/>, or null when it can be tried: a new
    /// file in a folder that exists, or a regular file to replace.</summary>
    public static string? NotWritable(string path)
    {
        var full = Path.GetFullPath(path);
        switch (FileKinds.Of(full, followLink: false))
        {
            case FileKind.Missing:
                var folder = Path.GetDirectoryName(full);
                return folder == null || FileKinds.Of(folder) == FileKind.Folder ? null : $"its folder {folder} does not exist";
            case FileKind.Folder: return "it is a folder";
            case FileKind.Link: return "it is a link; name the file it leads to";
            case FileKind.Other: return "it is not a regular file (a device, a pipe or a socket), which a file must not replace";
            default: return null;
        }
    }

    /// <summary>Opens a file from outside for reading as text, of at most <paramref name="maxBytes"/>.</summary>
    /// <exception cref="InvalidDataException">It is no regular file, cannot be read, or grows past the bound;
    /// the message names it and says why, in one line.</exception>
    public static TextReader OpenText(string path, long maxBytes)
    {
        if (NotReadable(path) is { } why) throw new InvalidDataException($"{path}: {why}");
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(new BoundedStream(stream, maxBytes, path), Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The whole text of a file from outside, of at most <paramref name="maxBytes"/>.</summary>
    /// <exception cref="InvalidDataException">As for <see cref="OpenText"/>.</exception>
    public static string ReadAllText(string path, long maxBytes)
    {
        using var reader = OpenText(path, maxBytes);
        try
        {
            return reader.ReadToEnd();
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"{path}: cannot be read: {e.Message}", e);
        }
    }

    /// <summary>A read of a file that stops, with an error naming it, past its bound.</summary>
    private sealed class BoundedStream(Stream inner, long maxBytes, string path) : Stream
    {
        private long _read;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int got = inner.Read(buffer[..(int)Math.Min(buffer.Length, maxBytes + 1 - _read)]);
            _read += got;
            if (_read > maxBytes) throw new InvalidDataException($"{path}: larger than {maxBytes} bytes, more than such a file holds");
            return got;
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
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
