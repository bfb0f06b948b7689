namespace Emberlap.Platform.Settings;

/// <summary>
/// The tamper-resistant layer for the protected keys: each value is stored in the protected table with an
/// HMAC-SHA256 over (key, type, value) keyed by the profile's secret. A value whose code does not match
/// reads as absent, and the first read of such a key in this process logs one warning. Plain settings of
/// the same name live in another table and are never confused with these.
/// </summary>
public sealed class ProtectedSettingsStore : CachedSettingsStore
{
    private readonly byte[] _secret;
    private readonly byte[] _mac = new byte[SettingsMac.Length];
    private readonly ILog _log;
    private readonly HashSet<string> _tampered = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public ProtectedSettingsStore(SettingsDatabase database, byte[] secret, ILog log)
        : base(database, SettingsTable.Protected)
    {
        ArgumentNullException.ThrowIfNull(secret);
        if (secret.Length < 16) throw new ArgumentException("the secret is too short", nameof(secret));
        _secret = (byte[])secret.Clone();
        _log = log;
        Load(Accept);
    }

    /// <summary>Stored values that passed their check when the store was opened.</summary>
    public int VerifiedCount { get; private set; }

    /// <summary>True when values were stored but not one of them passes its check: the key they were
    /// sealed with is not this one (the key file was lost or replaced), rather than a value tampered with.</summary>
    public bool KeyMismatch
    {
        get { lock (Gate) return VerifiedCount == 0 && _tampered.Count > 0; }
    }

    /// <summary>The failed values were reported together (see <see cref="SettingsKeyCheck"/>): no line per key follows.</summary>
    internal void TamperedReported()
    {
        lock (Gate) _warned.UnionWith(_tampered);
    }

    /// <summary>Keys whose stored value failed its check (until they are written again).</summary>
    public IReadOnlyCollection<string> TamperedKeys
    {
        get { lock (Gate) return _tampered.ToArray(); }
    }

    private SettingValue? Accept(StoredRow row)
    {
        if (SettingValue.TryFromColumn(row.Type, row.Value, out var value) && SettingsMac.Matches(_secret, row.Key, value, row.Mac))
        {
            VerifiedCount++;
            return value;
        }
        _tampered.Add(row.Key);
        return null;
    }

    private protected override void OnMissing(string key)
    {
        if (_tampered.Contains(key) && _warned.Add(key))
            _log.Warning($"settings: protected value \"{key}\" failed its integrity check and reads as absent");
    }

    private protected override void OnReadFailed(Exception e) =>
        _log.Error($"settings: cannot read the protected values of {Database.FilePath}: {e.Message}; starting with defaults");

    private protected override void Persist(string key, in SettingValue value)
    {
        // Under the store's lock, so one buffer serves every write.
        SettingsMac.Compute(_secret, key, value, _mac);
        Database.Write(Table, key, value, _mac.AsSpan());
        _tampered.Remove(key);
    }

    private protected override void Erase(string key)
    {
        Database.Delete(Table, key);
        _tampered.Remove(key);
    }
}
