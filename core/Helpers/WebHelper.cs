using System.Net.Http;
using Quillmar.Engine.Platform;

namespace Quillmar.Framework.Helpers;

/// <summary>Answers whether the internet can be reached: one timed GET through the engine's web requests.</summary>
public static class WebHelper
{
    private static readonly HttpClient s_PageClient = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Start page fetched by the older page probe.</summary>
    public static string ReachabilityAddress { get; set; } = "http://example.com/";

    /// <summary>Text the older page probe looks for in the page's first characters.</summary>
    public static string ReachabilityMarker { get; set; } = "<!doctype html>";

    /// <summary>
    /// One GET with a time-out in seconds; true with every response header when it ended without a network error and
    /// without an error status. Never throws: a failure, a bad address or a cancellation gives (false, null).
    /// </summary>
    public static async Task<(bool Success, Dictionary<string, string>? Headers)> PingWebsite(string url, int timeout, CancellationToken token = default)
    {
        try
        {
            var request = WebRequest.Get(url);
            request.TimeoutSeconds = Math.Max(0, timeout);
            var response = await request.SendAsync(token);
            if (token.IsCancellationRequested || !response.IsSuccess)
            {
                return (false, null);
            }

            return (true, new Dictionary<string, string>(response.Headers, StringComparer.OrdinalIgnoreCase));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return (false, null);
        }
    }

    /// <summary>
    /// Blocking: the first <paramref name="lenght"/> characters of the page for a status from 200 to 298, padded with NUL
    /// characters where the single read fell short; the empty text for any other status, a failed response or an address
    /// that is not a web address.
    /// </summary>
    public static string GetHtmlFromUri(string resource, int lenght)
    {
        if (!TryGetWebAddress(resource, out var uri))
        {
            return string.Empty;
        }

        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = s_PageClient.Send(message, HttpCompletionOption.ResponseHeadersRead);
            using var reader = new StreamReader(response.Content.ReadAsStream());
            return ReadPage(response, reader, lenght);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException or NotSupportedException)
        {
            return string.Empty;
        }
    }

    /// <summary>The same probe without blocking the caller.</summary>
    public static async Task<string> GetHtmlFromUriAsync(string resource, int lenght)
    {
        if (!TryGetWebAddress(resource, out var uri))
        {
            return string.Empty;
        }

        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await s_PageClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead);
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
            return ReadPage(response, reader, lenght);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException or NotSupportedException)
        {
            return string.Empty;
        }
    }

    public static bool CheckInternetReachability() => HasMarker(GetHtmlFromUri(ReachabilityAddress, 80));

    public static async Task<bool> CheckInternetReachabilityAsync() => HasMarker(await GetHtmlFromUriAsync(ReachabilityAddress, 80));

    private static string ReadPage(HttpResponseMessage response, StreamReader reader, int lenght)
    {
        var status = (int)response.StatusCode;
        if (status < 200 || status > 298)
        {
            return string.Empty;
        }

        var buffer = new char[Math.Max(0, lenght)];
        _ = reader.Read(buffer, 0, buffer.Length);
        return new string(buffer);
    }

    // A malformed address is one more page that cannot be fetched, not a reason to fail the caller.
    private static bool TryGetWebAddress(string? resource, out Uri uri) =>
        Uri.TryCreate(resource, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool HasMarker(string page) => page.Length > 0 && page.Contains(ReachabilityMarker, StringComparison.Ordinal);
}
