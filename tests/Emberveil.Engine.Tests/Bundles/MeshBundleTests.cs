/*
 * Covers meshes stored in bundles. One test sends a coloured quad through writer and loader and
 * compares its arrays; the other packs hand-made payloads whose counts or indices are wrong and
 * expects null plus a warning that names the reason.
 */
using Xunit;

namespace Emberveil.Engine.Tests.Bundles;

/// <summary>Meshes (island models) packed into bundles come back whole; damaged payloads are refused.</summary>
public class MeshBundleTests
{
    /// <summary>
    /// Each v line holds a position followed by a colour, and the face has four corners without
    /// texture coordinates, which is why Uv is expected to be empty.
    /// </summary>
    static readonly Mesh Model = WavefrontObj.Read("v 0 0 0 1 0 0\nv 1 0 0 0 1 0\nv 1 1 1 0 0 1\nv 0 1 1 1 1 1\nf 1 2 3 4\n", "isle");

    [Fact]
    public void A_model_comes_back_from_a_bundle_unchanged()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().Add(Model).ToArray())!;
        var mesh = bundle.LoadAsset<Mesh>("isle")!;
        Assert.Equal(Model.Vertices, mesh.Vertices);
        Assert.Equal(Model.Triangles, mesh.Triangles);
        Assert.Equal(Model.Colors, mesh.Colors);
        Assert.Empty(mesh.Uv);
        bundle.Unload(true);
    }

    /// <summary>A mesh payload written by hand: vertex count, vertices, index count, indices, no colours, no coordinates.</summary>
    static byte[] Payload(int vertexCount, int vertices, int[] indices, int cut = 0)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(vertexCount);
            for (int i = 0; i < vertices * 3; i++) w.Write((float)i);
            w.Write(indices.Length);
            foreach (var x in indices) w.Write(x);
            w.Write(0);
            w.Write(0);
        }
        var bytes = ms.ToArray();
        return bytes[..(bytes.Length - cut)];
    }

    /// <summary>
    /// For "cut short" the full payload is 4 + 36 + 4 + 12 + 4 + 4 = 64 bytes, and cutting 14
    /// leaves 50. The first three parts use 44, so 6 remain where three indices need 12. In the
    /// first case, 1 &lt;&lt; 28 vertices of 12 bytes come to 3221225472, which no longer fits an
    /// int, so a 32-bit size check would wrap to a negative number.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged() => new()
    {
        { "vertex count beyond the payload", Payload(1 << 28, 3, new[] { 0, 1, 2 }), "mesh item count 268435456 does not fit" },
        { "negative vertex count", Payload(-1, 3, new[] { 0, 1, 2 }), "mesh item count -1 does not fit" },
        { "index outside the vertices", Payload(3, 3, new[] { 0, 1, 9 }), "triangle index 9 is outside the 3 vertices" },
        { "cut short", Payload(3, 3, new[] { 0, 1, 2 }, cut: 14), "mesh item count 3 does not fit the 6 bytes left" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_mesh_is_refused_with_the_reason(string _, byte[] payload, string reason)
    {
        using var log = new LogCapture();
        // The bundle itself opens, since the mesh payload is examined only by LoadAsset.
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().Add("isle", AssetKind.Mesh, payload).ToArray())!;
        Assert.Null(bundle.LoadAsset<Mesh>("isle"));
        bundle.Unload(true);
        Assert.Contains(log.Warnings, w => w.StartsWith("asset 'isle' of bundle memory is damaged: ") && w.Contains(reason));
    }
}
