namespace Emberlap.Platform.Services.CloudDatabase;

/// <summary>Which cloud database a launch uses: the REST one when "CloudDatabaseUrl" is set, else the embedded one.</summary>
public static class CloudDatabases
{
    public const string URL_KEY = "CloudDatabaseUrl";

    /// <param name="profileDirectory">Where the embedded store's file lives; null keeps it in memory.</param>
    public static ICloudDatabase FromConfig(DeploymentConfig config, string? profileDirectory, ILog log)
    {
        string url = config.Get(URL_KEY).Trim();
        if (url.Length > 0)
        {
            try
            {
                return new RestCloudDatabase(url);
            }
            catch (ArgumentException e)
            {
                log.Warning(e.Message + "; the embedded cloud database is used instead");
            }
        }
        return new SqliteCloudDatabase(profileDirectory == null ? null : Path.Combine(profileDirectory, SqliteCloudDatabase.DefaultFileName), log: log);
    }
}
