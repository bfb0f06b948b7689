using System.Collections.Concurrent;
using System.Globalization;

namespace Emberlap.Game.Race.State;

/// <summary>
/// Settings keys made of two parts (a track's key and a suffix, a prefix and a track number), each made
/// once and then handed out again: the end of every run reads and writes a track's records, and joining
/// the key afresh each time would allocate. Safe from any thread.
/// </summary>
public static class SettingKeys
{
    private static readonly ConcurrentDictionary<(string, string), string> Joined = new();
    private static readonly ConcurrentDictionary<(string, int), string> Numbered = new();

    /// <summary><paramref name="head"/> + <paramref name="tail"/>.</summary>
    public static string Join(string head, string tail) => Joined.GetOrAdd((head, tail), static k => k.Item1 + k.Item2);

    /// <summary><paramref name="head"/> + the number in invariant digits.</summary>
    public static string Join(string head, int number) =>
        Numbered.GetOrAdd((head, number), static k => k.Item1 + k.Item2.ToString(CultureInfo.InvariantCulture));
}
