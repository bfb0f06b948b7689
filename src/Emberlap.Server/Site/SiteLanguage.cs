using Microsoft.Net.Http.Headers;

namespace Emberlap.Server.Site;

/// <summary>The page language a browser asks for: Korean when its Accept-Language ranks Korean above
/// English (by quality, then order), English otherwise.</summary>
public static class SiteLanguage
{
    public static SiteText Pick(IList<string>? acceptLanguage)
    {
        if (acceptLanguage == null || acceptLanguage.Count == 0) return SiteText.English;
        if (!StringWithQualityHeaderValue.TryParseList(acceptLanguage, out var ranges)) return SiteText.English;
        SiteText? chosen = null;
        double best = 0;
        foreach (var range in ranges)
        {
            double quality = range.Quality ?? 1;
            if (quality <= best) continue;
            var text = Of(range.Value.Value);
            if (text == null) continue;
            chosen = text;
            best = quality;
        }
        return chosen ?? SiteText.English;
    }

    private static SiteText? Of(string? range)
    {
        if (range == null) return null;
        string primary = range.Split('-')[0];
        if (primary.Equals("ko", StringComparison.OrdinalIgnoreCase)) return SiteText.Korean;
        if (primary.Equals("en", StringComparison.OrdinalIgnoreCase) || primary == "*") return SiteText.English;
        return null;
    }
}
