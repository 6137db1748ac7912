/*
 * Sets up a temporary folder with known files, a content service running on it and an HTTP client
 * aimed at that service. The constructor does all of this in order, and Dispose stops the client
 * and the service before deleting the folder.
 */
using Emberveil.DevServices;

namespace Emberveil.Content.Tests.DevServices;

/// <summary>A served folder with a plain file, an archive and a secret file beside (not inside) the root.</summary>
public sealed class ContentServiceFixture : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "ev-content-" + Guid.NewGuid().ToString("N"));
    public string Root => Path.Combine(Dir, "root");
    public byte[] Plain { get; }
    public byte[] Archive { get; }
    public ContentService Service { get; } = new();
    public int Port { get; }
    public HttpClient Http { get; } = new();

    public ContentServiceFixture()
    {
        Directory.CreateDirectory(Path.Combine(Root, "patch"));
        Directory.CreateDirectory(Path.Combine(Root, "sub"));
        // The fixed seed gives the same bytes on every run. Tests compare answers with Plain and
        // Archive, which hold exactly what was written to disk.
        var random = new Random(7);
        Plain = new byte[10000];
        random.NextBytes(Plain);
        Archive = new byte[300000];
        random.NextBytes(Archive);
        File.WriteAllBytes(Path.Combine(Root, "a.bin"), Plain);
        File.WriteAllBytes(Path.Combine(Root, "patch", "p.zip"), Archive);
        File.WriteAllText(Path.Combine(Root, "sub", "x.txt"), "inside");
        File.WriteAllText(Path.Combine(Dir, "secret.txt"), "outside");
        // The service is started before BaseUrl is read, since the client's base address must
        // point at the running instance.
        Port = Service.Start(Root);
        Http.BaseAddress = new Uri(Service.BaseUrl);
    }

    public void Dispose()
    {
        Http.Dispose();
        Service.Dispose();
        Directory.Delete(Dir, true);
    }
}
