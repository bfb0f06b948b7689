using System.Security.Cryptography;

namespace Emberlap.Platform.Settings;

/// <summary>
/// The secret that keys the protected values' integrity codes: 32 random bytes in a file of the profile,
/// readable by its owner only, made on first use. The secret never leaves this class except to the
/// protected store, and is never written to the log.
/// </summary>
public static class SettingsSecret
{
    public const string DefaultFileName = "settings.key";
    public const int Length = 32;

    /// <summary>Reads the secret, creating it when there is none. A file of the wrong size is set aside
    /// (with a warning) and replaced: values sealed with it could not be checked anyway.</summary>
    public static byte[] LoadOrCreate(string keyFile, ILog log) => LoadOrCreate(keyFile, log, out _);

    /// <param name="origin">Whether the key was read, made because there was none, or made in place of a damaged one.</param>
    public static byte[] LoadOrCreate(string keyFile, ILog log, out SecretOrigin origin)
    {
        origin = SecretOrigin.Read;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (File.Exists(keyFile))
            {
                var bytes = File.ReadAllBytes(keyFile);
                if (bytes.Length == Length) return bytes;
                var aside = keyFile + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
                File.Move(keyFile, aside, overwrite: true);
                log.Warning($"settings: key file {keyFile} is damaged; kept it as {aside} and made a new one (protected values read as absent)");
                origin = SecretOrigin.ReplacedDamaged;
            }
            else if (origin == SecretOrigin.Read)
            {
                origin = SecretOrigin.Created;
            }
            if (TryCreate(keyFile, out var secret)) return secret;
            origin = SecretOrigin.Read;
            // Another process made the file first: read theirs.
        }
        throw new IOException($"settings: cannot create the key file {keyFile}");
    }

    private static bool TryCreate(string keyFile, out byte[] secret)
    {
        secret = RandomNumberGenerator.GetBytes(Length);
        var directory = Path.GetDirectoryName(Path.GetFullPath(keyFile))!;
        Directory.CreateDirectory(directory);
        // Written under a private name and renamed, so a crash never leaves a half-written key behind.
        var temporary = Path.Combine(directory, $".{Path.GetFileName(keyFile)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(secret);
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temporary, keyFile, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(keyFile))
            {
                return false;
            }
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}

/// <summary>Where the secret of this run came from.</summary>
public enum SecretOrigin
{
    /// <summary>Read from the key file.</summary>
    Read,

    /// <summary>Made because there was no key file.</summary>
    Created,

    /// <summary>Made in place of a key file of the wrong size (which was set aside).</summary>
    ReplacedDamaged,
}
