namespace Emberlap.Game.Race.Startup;

/// <summary>
/// Texts made from values (a lap time, an amount of coins), each made once and then handed out again, so
/// the screens that show the same values run after run allocate nothing once those values have been shown.
/// Holds at most <c>capacity</c> texts; past that it starts afresh. One thread only (the screens' own).
/// </summary>
public sealed class KeptTexts<TKey>(Func<TKey, string> make, int capacity = KeptTexts<TKey>.DEFAULT_CAPACITY) where TKey : notnull
{
    public const int DEFAULT_CAPACITY = 256;

    private readonly Dictionary<TKey, string> _texts = new();

    public int Count => _texts.Count;

    public string this[TKey key]
    {
        get
        {
            if (_texts.TryGetValue(key, out var known)) return known;
            if (_texts.Count >= capacity) _texts.Clear();
            var text = make(key);
            _texts[key] = text;
            return text;
        }
    }
}
