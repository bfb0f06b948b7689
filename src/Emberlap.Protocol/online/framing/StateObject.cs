namespace Emberlap.Protocol.Online.Framing;

/// <summary>Receive state of one connection: the bytes received and not yet consumed, with a read position.</summary>
public sealed class StateObject
{
    public const int bufferSize = 1024;

    /// <summary>Initial room of the receive stream.</summary>
    public const int INITIAL_CAPACITY = 4096;

    public MemoryStream stream;

    /// <summary>A reader over <see cref="stream"/>, made once so that frames are loaded without a new reader each.</summary>
    public BinaryReader reader;

    public StateObject()
    {
        stream = new MemoryStream(INITIAL_CAPACITY);
        reader = new BinaryReader(stream, StreamHelper.encoder_, leaveOpen: true);
    }

    /// <summary>Drops every buffered byte. After a large frame has grown the stream, its memory is released too.</summary>
    public void Reset()
    {
        if (stream.Capacity > 16 * INITIAL_CAPACITY)
        {
            stream = new MemoryStream(INITIAL_CAPACITY);
            reader = new BinaryReader(stream, StreamHelper.encoder_, leaveOpen: true);
            return;
        }
        stream.SetLength(0);
        stream.Position = 0;
    }

    /// <summary>Moves the unread bytes to the front of the stream, so consumed bytes don't pile up while a
    /// partial frame is always pending.</summary>
    public void Compact()
    {
        long position = stream.Position;
        if (position == 0) return;
        int remaining = (int)(stream.Length - position);
        var buffer = stream.GetBuffer();
        Buffer.BlockCopy(buffer, (int)position, buffer, 0, remaining);
        stream.SetLength(remaining);
        stream.Position = 0;
    }
}
