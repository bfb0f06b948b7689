using System.Text;

namespace Emberlap.Server.Verification;

/// <summary>
/// The game's verify command as the server's setting names it, e.g. <c>dotnet /opt/emberlap/emberlap.dll</c>
/// or <c>/opt/emberlap/emberlap</c>: a program and the fixed arguments that go before <c>verify FILE --json</c>.
/// Words are split at spaces; double quotes keep spaces in a word (<c>"/opt/my games/emberlap"</c>). Nothing a
/// client sends ever becomes part of it.
/// </summary>
public sealed record VerifierCommand(string Program, IReadOnlyList<string> LeadingArguments)
{
    /// <summary>The command of <paramref name="text"/>, or null with <paramref name="error"/> saying why.</summary>
    public static VerifierCommand? Parse(string text, out string? error)
    {
        error = null;
        var words = new List<string>();
        var word = new StringBuilder();
        bool inWord = false, quoted = false;
        foreach (char c in text)
        {
            if (c == '"')
            {
                quoted = !quoted;
                inWord = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (inWord) words.Add(word.ToString());
                word.Clear();
                inWord = false;
            }
            else if (char.IsControl(c))
            {
                error = "the verifier command holds a control character";
                return null;
            }
            else
            {
                word.Append(c);
                inWord = true;
            }
        }
        if (quoted)
        {
            error = "the verifier command has an unclosed quote";
            return null;
        }
        if (inWord) words.Add(word.ToString());
        if (words.Count == 0 || words[0].Length == 0)
        {
            error = "the verifier command names no program";
            return null;
        }
        return new VerifierCommand(words[0], words.Skip(1).ToArray());
    }

    public override string ToString() => string.Join(" ", new[] { Program }.Concat(LeadingArguments));
}
