using System.Globalization;

namespace Emberlap.Platform.Settings;

/// <summary>
/// Notices a key file that was lost or replaced: values were stored, yet not one passes its check with
/// the key of this run. The protected values (coins, records, stars) then read as absent and the game
/// would write over them, so the store is first copied aside, once, with one line that says where: put
/// the old key file back beside that copy and the values are readable again.
/// </summary>
public static class SettingsKeyCheck
{
    public static string? KeepAsideIfKeyChanged(SettingsDatabase database, ProtectedSettingsStore store, string keyFile, SecretOrigin origin, ILog log)
    {
        if (!store.KeyMismatch) return null;
        int count = store.TamperedKeys.Count;
        store.TamperedReported();
        var how = origin switch
        {
            SecretOrigin.Created => "was missing and a new one was made",
            SecretOrigin.ReplacedDamaged => "was damaged and a new one was made",
            _ => "does not hold the key the values were stored with (it was replaced)",
        };
        var aside = AsideName(database.FilePath);
        try
        {
            database.BackupTo(aside);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: the key file {keyFile} {how}, so {count} protected values read as absent; the store could not be kept aside ({e.Message})");
            return null;
        }
        log.Warning($"settings: the key file {keyFile} {how}, so {count} protected values read as absent; kept the store as {aside} (with the old key file it reads again)");
        return aside;
    }

    private static string AsideName(string storeFile)
    {
        var stem = storeFile + ".key-changed-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = stem;
        for (int n = 2; File.Exists(aside); n++) aside = stem + "-" + n;
        return aside;
    }
}
