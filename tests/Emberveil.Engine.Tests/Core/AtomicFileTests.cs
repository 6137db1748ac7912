/*
 * Checks that AtomicFile either replaces a file's content completely or leaves it as it was; each
 * test works in its own temporary folder, which Dispose deletes afterwards.
 */
using Xunit;

namespace Emberveil.Engine.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ev-atomic-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void AWriteThatFailsHalfwayLeavesTheOldFile()
    {
        var path = Path.Combine(_dir.FullName, "store.json");
        File.WriteAllText(path, "old");
        // The callback writes part of the new content before throwing, so the old text survives
        // only if that partial data never reaches path itself.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("new, but only ha"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void AWriteCreatesTheFolderAndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(_dir.FullName, "deep", "er", "id");
        AtomicFile.WriteAllText(path, "\u4e2d\u6587");
        Assert.Equal("\u4e2d\u6587"u8.ToArray(), File.ReadAllBytes(path));
        Assert.False(File.Exists(AtomicFile.TemporaryPath(path)));
    }
}
