/*
 * Performs a single GET or POST and reports its outcome as a Result value. SendAsync has Build
 * make the message, sends it on the shared client and reads the whole body as text or bytes. Build
 * runs inside the try, so a malformed URL or an unreadable upload file also ends as a FAIL result.
 * The client has no time limit of its own, so only the caller's token ends a slow exchange.
 */
using System.Net.Http.Headers;
using static Emberlap.Game.Data.Http.esHttpConstans;

namespace Emberlap.Game.Data.Http;

/// <summary>One HTTP exchange on the base library's client, turned into a result that never throws.</summary>
internal static class HttpTransfer
{
    // One client for the process, as the base library recommends; time-outs are per request.
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// On success Message is empty and only Text or Bytes is set, as wantBytes chose; on failure
    /// both are null and Message holds the reason.
    /// </summary>
    internal readonly record struct Result(eHttpError Error, string? Text, byte[]? Bytes, string Message);

    public static async Task<Result> SendAsync(string url, eMethod method, IReadOnlyList<esHttpParam> parameters,
        IReadOnlyList<esHttpParam> files, bool wantBytes, CancellationToken cancel)
    {
        try
        {
            using var request = Build(url, method, parameters, files);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new Result(eHttpError.FAIL, null, null, "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
            if (wantBytes)
                return new Result(eHttpError.SUCCESS, null, await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false), "");
            return new Result(eHttpError.SUCCESS, await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false), null, "");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The filter reads the caller's token, so every cancellation through it counts as a
            // time-out; a cancellation from elsewhere falls to the next catch and becomes FAIL.
            return new Result(eHttpError.TIME_OUT, null, null, "no answer in time");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or OperationCanceledException or UnauthorizedAccessException)
        {
            return new Result(eHttpError.FAIL, null, null, e.Message);
        }
    }

    private static HttpRequestMessage Build(string url, eMethod method, IReadOnlyList<esHttpParam> parameters, IReadOnlyList<esHttpParam> files)
    {
        // GET carries the parameters in the query, and files are not sent.
        if (method == eMethod.GET) return new HttpRequestMessage(HttpMethod.Get, makeUrl(url, parameters));
        var message = new HttpRequestMessage(HttpMethod.Post, url);
        if (files.Count == 0)
        {
            message.Content = new StringContent(makeParams(parameters), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
            return message;
        }
        // With files the form goes as multipart: each file parameter names a field and the file to send.
        var form = new MultipartFormDataContent();
        foreach (var p in parameters)
        {
            // Pairs with an empty key or value are left out, the same rule makeParams applies to
            // the other forms.
            if (!string.IsNullOrEmpty(p.key) && !string.IsNullOrEmpty(p.data)) form.Add(new StringContent(p.data), p.key);
        }
        foreach (var f in files)
        {
            if (string.IsNullOrEmpty(f.key) || string.IsNullOrEmpty(f.data)) continue;
            // The data of a file parameter is a local path. The file is read whole into memory
            // before sending, and only its bare name goes into the form.
            var content = new ByteArrayContent(File.ReadAllBytes(f.data));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            form.Add(content, f.key, Path.GetFileName(f.data));
        }
        message.Content = form;
        return message;
    }
}
