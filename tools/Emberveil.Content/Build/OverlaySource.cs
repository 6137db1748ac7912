namespace Emberveil.Content;

/// <summary>
/// A content root made of the project's packaged content with an overlay folder's files laid over it (same
/// layout as Assets/Emberveil; an overlay file replaces the project file of the same path or adds a new one).
/// Lives in a temporary folder that is removed on dispose.
/// </summary>
public sealed class OverlaySource : IDisposable
{
    public string Root { get; }

    public OverlaySource(string contentRoot, string overlay)
    {
        string project = Path.Combine(contentRoot, ContentBuilder.ProjectFolder);
        if (!Directory.Exists(project)) throw new ToolException("no " + ContentBuilder.ProjectFolder + " folder in " + contentRoot);
        if (!Directory.Exists(overlay)) throw new ToolException("no overlay folder " + overlay);
        Root = Path.Combine(Path.GetTempPath(), "emberveil-overlay-" + Guid.NewGuid().ToString("N"));
        string target = Path.Combine(Root, ContentBuilder.ProjectFolder);
        CopyInto(project, target);
        CopyInto(overlay, target);
    }

    static void CopyInto(string from, string to)
    {
        foreach (string relative in ContentFiles.Under(from))
        {
            string destination = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(Path.Combine(from, relative), destination, overwrite: true);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
