namespace Emberlap.Logging;

/// <summary>Text from outside (a peer's answer, a file's content) made fit for a log line.</summary>
public static class LogText
{
    /// <summary>Characters an escape takes at most ("\u001b").</summary>
    public const int MaxEscapedChars = 6;

    /// <summary>
    /// Copies <paramref name="text"/> into <paramref name="into"/> (which holds <see cref="MaxEscapedChars"/>
    /// characters for each of it), writing control characters, DEL, the C1 controls and the Unicode line
    /// separators as escapes (<c>\n</c>, <c>\r</c>, <c>\u001b</c>); a tab stays. Returns the characters written.
    /// </summary>
    public static int Escape(ReadOnlySpan<char> text, Span<char> into, bool keepNewlines = false)
    {
        int n = 0;
        foreach (char c in text)
        {
            if (!NeedsEscape(c) || (keepNewlines && c == '\n'))
            {
                into[n++] = c;
                continue;
            }
            into[n++] = '\\';
            switch (c)
            {
                case '\n': into[n++] = 'n'; break;
                case '\r': into[n++] = 'r'; break;
                default:
                    into[n++] = 'u';
                    ((int)c).TryFormat(into[n..], out int written, "x4", System.Globalization.CultureInfo.InvariantCulture);
                    n += written;
                    break;
            }
        }
        return n;
    }

    private static bool NeedsEscape(char c) => (c < ' ' && c != '\t') || (c >= '\u007f' && c <= '\u009f') || c is '\u2028' or '\u2029';

    /// <summary>At most <paramref name="max"/> characters of <paramref name="text"/>, with how many were left
    /// out: what a log line quotes of a peer's text.</summary>
    public static string Excerpt(string text, int max = 200)
    {
        if (text.Length <= max) return text;
        int kept = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return string.Concat(text.AsSpan(0, kept), "... (", (text.Length - kept).ToString(System.Globalization.CultureInfo.InvariantCulture), " more characters)");
    }
}
