using System.Text;

namespace Emberlap.Tests.Online;

/// <summary>
/// The console lines the connector writes from its socket threads while the test reads them: every write
/// and every read takes the same lock, so a read never meets a half-appended text.
/// </summary>
internal sealed class SharedConsole : TextWriter
{
    private readonly StringBuilder _text = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (_text) _text.Append(value);
    }

    public override void Write(string? value)
    {
        lock (_text) _text.Append(value);
    }

    public override void Write(char[] buffer, int index, int count)
    {
        lock (_text) _text.Append(buffer, index, count);
    }

    // One lock for the line and its end, so lines from two threads never interleave.
    public override void WriteLine(string? value)
    {
        lock (_text) _text.Append(value).Append(CoreNewLine);
    }

    public override string ToString()
    {
        lock (_text) return _text.ToString();
    }
}
