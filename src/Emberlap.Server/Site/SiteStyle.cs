using System.Security.Cryptography;

namespace Emberlap.Server.Site;

/// <summary>The site's stylesheet, built into the server. Its address carries a hash of its content, so a
/// browser keeps it for good and a new stylesheet has a new address.</summary>
public static class SiteStyle
{
    public static readonly byte[] Bytes = Load();

    public static readonly string Version = Convert.ToHexStringLower(SHA256.HashData(Bytes))[..12];

    public const string PATH = "/site.css";

    public static readonly string Href = PATH + "?v=" + Version;

    private static byte[] Load()
    {
        using var stream = typeof(SiteStyle).Assembly.GetManifestResourceStream("Emberlap.Server.Site.site.css")
            ?? throw new InvalidOperationException("the site's stylesheet is not built into the server");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
