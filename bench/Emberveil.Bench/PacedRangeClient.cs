using System.Diagnostics;
using System.Net.Http.Headers;

namespace Emberveil.Bench;

/// <summary>
/// A plain HTTP client paced like the frame loop: at each frame tick it looks at its three ranges of 1 MiB,
/// and once all three are in it appends them in order and asks for the next three (as curl would, three
/// parallel ranges per frame). The reference for what the same pacing allows without the engine.
/// </summary>
public static class PacedRangeClient
{
    const int Range = 1 << 20;
    const int InFlight = 3;

    /// <summary>Downloads the file at the frame rate; its wall seconds.</summary>
    public static double Download(string url, string target, long size, int frameRate)
    {
        using var client = new HttpClient();
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.Read);
        var tick = TimeSpan.FromSeconds(1.0 / frameRate);
        var watch = Stopwatch.StartNew();
        var next = watch.Elapsed;
        long asked = 0;
        var ranges = new List<Task<byte[]>>();
        while (true)
        {
            if (ranges.All(r => r.IsCompleted))
            {
                foreach (var r in ranges) file.Write(r.Result);
                ranges.Clear();
                if (asked >= size) break;
                for (int i = 0; i < InFlight && asked < size; i++, asked += Range)
                    ranges.Add(Fetch(client, url, asked, Math.Min(size, asked + Range) - 1));
            }
            next += tick;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return watch.Elapsed.TotalSeconds;
    }

    static async Task<byte[]> Fetch(HttpClient client, string url, long first, long last)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = new RangeHeaderValue(first, last);
        using var response = await client.SendAsync(request).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }
}
