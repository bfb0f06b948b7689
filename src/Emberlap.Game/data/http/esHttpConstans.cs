namespace Emberlap.Game.Data.Http;

/// <summary>Constants and text helpers of the HTTP request layer.</summary>
public static class esHttpConstans
{
    public const string KEY_ERROR_MSG = "msg";

    public enum eMethod { GET = 0, POST = 1 }

    public enum eHttpError { NONE = 0, SUCCESS = 1, FAIL = 2, TIME_OUT = 3, INVALID = 4 }

    public sealed class esHttpParam
    {
        public string key = "";
        public string data = "";

        public esHttpParam() { }

        public esHttpParam(string key, string data)
        {
            this.key = key;
            this.data = data;
        }
    }

    /// <summary>
    /// key=data for every parameter whose key and data are both non-empty, joined by "&amp;" in list order.
    /// Keys and data are escaped for a query, so a value can never add parameters or change the URL.
    /// </summary>
    public static string makeParams(IReadOnlyList<esHttpParam>? parameters)
    {
        if (parameters == null || parameters.Count == 0) return "";
        var parts = new List<string>(parameters.Count);
        foreach (var p in parameters)
        {
            if (string.IsNullOrEmpty(p.key) || string.IsNullOrEmpty(p.data)) continue;
            parts.Add(Uri.EscapeDataString(p.key) + "=" + Uri.EscapeDataString(p.data));
        }
        return string.Join("&", parts);
    }

    public static string makeUrl(string url, IReadOnlyList<esHttpParam>? parameters) => makeUrl(url, makeParams(parameters));

    public static string makeUrl(string url, string? parameters) =>
        string.IsNullOrEmpty(parameters) ? url : string.Format("{0}?{1}", url, parameters);

    public static string methodString(eMethod method) => method == eMethod.POST ? "POST" : "GET";

    public static string makeErrorMessage(eHttpError error, string? message)
    {
        var prefix = error switch
        {
            eHttpError.NONE => "[NONE]",
            eHttpError.SUCCESS => "[SUCCESS]",
            eHttpError.FAIL => "[FAIL]",
            eHttpError.TIME_OUT => "[TIME_OUT]",
            eHttpError.INVALID => "[INVALID]",
            _ => "",
        };
        return prefix + message;
    }
}
