namespace Emberveil.Host;

/// <summary>
/// The folders one unpack has created, so each is created once however many entries it holds. Workers of a
/// threaded unpack share one: a folder is marked only once it exists, so no worker writes into a folder another
/// is still creating.
/// </summary>
public sealed class UnpackFolders
{
    readonly HashSet<string> _made = new(StringComparer.Ordinal);

    /// <summary>Creates <paramref name="root"/> + <paramref name="folder"/> unless this unpack already did.</summary>
    public void Ensure(string root, string folder)
    {
        if (folder.Length == 0) return;
        lock (_made)
        {
            if (_made.Contains(folder)) return;
            Directory.CreateDirectory(root + folder);
            _made.Add(folder);
        }
    }
}
