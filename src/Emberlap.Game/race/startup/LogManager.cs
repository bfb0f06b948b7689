/*
 * Start sizes the line buffer from the label, and Write fills it and redraws the label; until
 * then, or without a label, Write drops its text.
 */
using Emberlap.Platform.UI;

namespace Emberlap.Game.Race.Startup;

/// <summary>An on-screen log: the last lines written, oldest first, on a label.</summary>
public sealed class LogManager : SceneSingleton<LogManager>
{
    public UILabel? label;
    public string[]? writeList;
    private int _count;

    protected override void Start()
    {
        if (label != null) writeList = new string[Math.Max(0, label.MaxLineCount)];
    }

    public void Write(string content)
    {
        if (writeList == null || writeList.Length == 0) return;
        // Once full, the lines shift down by one, losing the oldest, and _count stays at the
        // length.
        if (_count == writeList.Length)
        {
            Array.Copy(writeList, 1, writeList, 0, writeList.Length - 1);
            writeList[^1] = content;
        }
        else
        {
            writeList[_count++] = content;
        }
        if (label != null) label.Text = string.Join("\n", writeList, 0, _count);
    }
}
