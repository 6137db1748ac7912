/*
 * Takes the main texture from its object's renderer once at start, then reads the texture's mip
 * values afresh on each GUI pass and draws them as a column of labels.
 */
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>Diagnostic overlay: the mip facts of its renderer's main texture as five large labels.</summary>
public class TestMipmap : Component
{
    public Texture? t1;

    protected override void OnStarted()
    {
        // A missing renderer, material or texture fails the pattern, so a t1 assigned beforehand
        // stays.
        if (GetComponent<Renderer>()?.SharedMaterial?.GetTexture(Material.MainTextureName) is Texture texture) t1 = texture;
    }

    /// <summary>The five label texts; none without a texture.</summary>
    public IReadOnlyList<string> Labels()
    {
        if (t1 == null) return Array.Empty<string>();
        return new[]
        {
            "<size=50>desiredMipmapLevel" + t1.DesiredMipmapLevel + "</size>",
            "<size=50>requestedMipmapLevel" + t1.RequestedMipmapLevel + "</size>",
            "<size=50>loadedMipmapLevel" + t1.LoadedMipmapLevel + "</size>",
            "<size=50>loadingMipmapLevel" + t1.LoadingMipmapLevel + "</size>",
            "<size=50>mipMapBias" + t1.MipMapBias.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</size>",
        };
    }

    protected override void OnGui()
    {
        var labels = Labels();
        // Rows are 60 apart from y = 10, so the fifth label (i = 4) starts at 250.
        for (int i = 0; i < labels.Count; i++) Gui.Label(new RectF(10, 10 + i * 60, 900, 60), labels[i]);
    }
}
