/*
 * Fetches one text value over HTTP and hands it to a callback, retrying until it succeeds or is
 * cancelled. Run owns the loop and the pauses; AttemptAsync makes one request and signals every
 * unusable answer by throwing.
 */
using System.Text.Json;

namespace Emberveil.Host;

/// <summary>
/// Looks up the device's public address off the main thread: one GET an attempt with its own time-out, retried
/// with a growing pause until one answers a JSON object with a text member "data".
/// </summary>
public sealed class DataCenterAddressLookup
{
    readonly string _url;
    readonly DataCenterTiming _timing;

    public DataCenterAddressLookup(string url, DataCenterTiming timing)
    {
        _url = url;
        _timing = timing;
    }

    /// <summary>
    /// The token is not given to Task.Run, so a cancelled lookup ends as a completed task, not a
    /// cancelled one.
    /// </summary>
    public Task Run(Action<string> found, CancellationToken ct) => Task.Run(async () =>
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromMilliseconds(_timing.LookupAttemptMs) };
        var pause = _timing.FirstBackoff;
        while (!ct.IsCancellationRequested)
        {
            // A time-out also arrives as OperationCanceledException; only the check on ct
            // separates a stop, which returns, from a slow attempt, which is retried. The callback
            // is inside the try, so a listed exception from it leads to another attempt too.
            try
            {
                found(await AttemptAsync(http, ct).ConfigureAwait(false));
                return;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is HttpRequestException or JsonException or InvalidDataException or OperationCanceledException or InvalidOperationException or UriFormatException)
            {
                DebugEx.LogError("data centre address lookup failed: " + e.Message);
            }
            try { await Task.Delay(pause, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            pause = _timing.Next(pause);
        }
    }, CancellationToken.None);

    async Task<string> AttemptAsync(HttpClient http, CancellationToken ct)
    {
        using var response = await http.GetAsync(_url, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException("status " + (int)response.StatusCode);
        var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        using var json = JsonDocument.Parse(text);
        // The kind is tested first because TryGetProperty throws on anything but an object.
        // {"data":"x"} gives x, while [] and {"data":5} count as failed attempts.
        if (json.RootElement.ValueKind != JsonValueKind.Object
            || !json.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("the answer has no text member \"data\"");
        return data.GetString()!;
    }
}
