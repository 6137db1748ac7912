using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>Where the map editor keeps an island's mask in the project, and its whole-or-nothing save.</summary>
public static class MaskFileSaving
{
    /// <summary>The mask's file under the project folder: the island folder + name + ".bytes".</summary>
    public static string MaskFilePath(this MapMeshData data, string projectFolder) =>
        Path.Combine(projectFolder, PathTools._MapEditor_MaskFilePath, data.m_islandName + ".bytes");

    /// <summary>
    /// Writes the mask beside its file and replaces the file in one step, so a failed write keeps the old mask.
    /// File errors reach the caller; a name that is not a plain file name is refused.
    /// </summary>
    public static string SaveMeshFile(this MapMeshData data, string projectFolder)
    {
        if (!MapMeshData.IsPlainFileName(data.m_islandName))
            throw new IOException($"island name '{data.m_islandName}' is not a plain file name; the mask is not saved");
        var path = data.MaskFilePath(projectFolder);
        var bytes = data.ToBytes();
        AtomicFile.Write(path, s => s.Write(bytes));
        return path;
    }
}
