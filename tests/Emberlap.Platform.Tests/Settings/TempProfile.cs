/*
 * Gives a settings test its own temporary folder and opens both stores in it over one shared
 * SettingsDatabase. A test can call Open repeatedly to imitate restarts, disposing each Stores
 * before it touches the file.
 */
using Emberlap.Logging;
using Emberlap.Platform.Settings;
using Microsoft.Data.Sqlite;

namespace Emberlap.Platform.Tests.Settings;

/// <summary>A profile folder of its own for one test, removed afterwards.</summary>
internal sealed class TempProfile : IDisposable
{
    public TempProfile()
    {
        // The property hides the System.IO class of the same name, hence the full qualification in
        // this type.
        Directory = Path.Combine(Path.GetTempPath(), "emberlap-settings-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
    }

    public string Directory { get; }

    public string StoreFile => Path.Combine(Directory, "settings.db");

    /// <summary>The plain and the protected store over the profile's settings file, logging to <paramref name="log"/>.</summary>
    public Stores Open(ILog log)
    {
        var database = SettingsDatabase.Open(StoreFile, log);
        var secret = SettingsSecret.LoadOrCreate(Path.Combine(Directory, SettingsSecret.DefaultFileName), log);
        return new Stores(database, new SqliteSettingsStore(database, log), new ProtectedSettingsStore(database, secret, log));
    }

    internal sealed record Stores(SettingsDatabase Database, SqliteSettingsStore Plain, ProtectedSettingsStore Secure) : IDisposable
    {
        /// <summary>
        /// Both stores work through this one database, so closing it ends the use of all three.
        /// </summary>
        public void Dispose() => Database.Dispose();
    }

    public string[] Files() => System.IO.Directory.GetFiles(Directory).Select(Path.GetFileName).ToArray()!;

    public void Dispose()
    {
        // Idle pooled connections could still hold the file and block the deletion.
        SqliteConnection.ClearAllPools();
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}
