using System.Text;

namespace Emberlap.Logging;

/// <summary>
/// A text writer whose lines become information lines of the log, for code that writes "console lines":
/// they belong with the log on standard error and in the log file, never on standard output, which
/// carries only what a command prints for the user.
/// </summary>
public sealed class LogLineWriter(ILog log) : TextWriter
{
    private readonly StringBuilder _line = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (_line)
        {
            if (value == '\n')
            {
                EmitLocked();
                return;
            }
            if (value != '\r') _line.Append(value);
        }
    }

    public override void Write(string? value)
    {
        if (value == null) return;
        foreach (var c in value) Write(c);
    }

    public override void WriteLine(string? value)
    {
        lock (_line)
        {
            _line.Append(value);
            EmitLocked();
        }
    }

    public override void WriteLine() => Write('\n');

    public override void Flush()
    {
        lock (_line)
        {
            if (_line.Length > 0) EmitLocked();
        }
    }

    private void EmitLocked()
    {
        var text = _line.ToString();
        _line.Clear();
        log.Info(text);
    }
}
