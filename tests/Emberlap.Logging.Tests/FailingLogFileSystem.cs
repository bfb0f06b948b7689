/*
 * Stands in for the disk under a log, keeping the bytes in memory and throwing an IOException once
 * a write would pass the capacity. Each opened stream shares the owner's Written and Capacity, so
 * opening again frees no room.
 */
using Emberlap.Logging;

namespace Emberlap.Logging.Tests;

/// <summary>A log file system whose files take a given number of bytes and then fail as a full disk does.</summary>
internal sealed class FailingLogFileSystem(long capacity) : ILogFileSystem
{
    public readonly MemoryStream Written = new();
    public readonly long Capacity = capacity;

    public Stream OpenAppend(string path) => new FullDiskStream(this);

    public void Replace(string source, string destination) { }

    private sealed class FullDiskStream(FailingLogFileSystem owner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write goes in whole or not at all: with 183 of 200 bytes used, 61 more would make
            // 244, so it throws and Length stays 183. Filling to exactly 200 is allowed.
            if (owner.Written.Length + count > owner.Capacity) throw new IOException("No space left on device");
            owner.Written.Write(buffer, offset, count);
        }
    }
}
