using System.Globalization;

namespace Emberlap.LoadTool;

/// <summary>Ports A-B (or one port) to start servers on, one after another: never port 0, so an operator knows where each one listens.</summary>
internal sealed record PortRange(int First, int Last)
{
    public static PortRange Parse(string text)
    {
        var parts = text.Split('-');
        if (parts.Length is < 1 or > 2 || !parts.All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is > 0 and <= 65535))
            throw new FormatException("a port range is A-B or one port, got " + text);
        int first = int.Parse(parts[0], CultureInfo.InvariantCulture), last = int.Parse(parts[^1], CultureInfo.InvariantCulture);
        if (last < first) throw new FormatException("a port range goes up, got " + text);
        return new PortRange(first, last);
    }

    public int Count => Last - First + 1;

    public int this[int index] => index < Count ? First + index : throw new FormatException($"the port range {First}-{Last} has no room for {index + 1} servers");
}
