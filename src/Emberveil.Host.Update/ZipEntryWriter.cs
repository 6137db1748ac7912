using ICSharpCode.SharpZipLib.Zip;
using Microsoft.Win32.SafeHandles;

namespace Emberveil.Host;

/// <summary>
/// One archive entry on its way to its target: written beside it ("name.unzip") in pieces of at most
/// <see cref="PieceSize"/> bytes, and moved over it only once whole and checked, so a failing or interrupted
/// entry never leaves a broken file where the installed one was. Pieces let a large entry spread over frames.
/// </summary>
public sealed class ZipEntryWriter : IDisposable
{
    /// <summary>The most one piece writes: the longest a frame waits on one step of a large entry.</summary>
    public const int PieceSize = 1 << 20;

    readonly Stream _input;
    readonly SafeFileHandle _output;
    readonly string _temp, _target;
    long _written;
    bool _placed;

    ZipEntryWriter(Stream input, SafeFileHandle output, string temp, string target)
    {
        _input = input;
        _output = output;
        _temp = temp;
        _target = target;
    }

    /// <summary>Opens the entry and its temporary file beside <paramref name="target"/>.</summary>
    public static ZipEntryWriter Begin(PatchArchiveReader reader, ZipEntry entry, string target)
    {
        string temp = target + ".unzip";
        var output = CreateTemp(temp);
        try
        {
            return new ZipEntryWriter(reader.Open(entry), output, temp, target);
        }
        catch
        {
            output.Dispose();
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>
    /// A new, empty file: created exclusively, so the common case needs neither a truncation nor a look first;
    /// only a temporary file left by an interrupted run is removed and created again.
    /// </summary>
    static SafeFileHandle CreateTemp(string temp)
    {
        try
        {
            return File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
        catch (IOException) when (File.Exists(temp))
        {
            File.Delete(temp);
            return File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
    }

    /// <summary>
    /// Writes the next piece (the buffer's length at most); true once the entry is whole and in place.
    /// Throws when the entry is damaged; the target is then untouched.
    /// </summary>
    public bool WritePiece(byte[] buffer)
    {
        int filled = 0, n = 1;
        while (filled < buffer.Length && (n = _input.Read(buffer, filled, buffer.Length - filled)) > 0) filled += n;
        if (filled > 0)
        {
            RandomAccess.Write(_output, buffer.AsSpan(0, filled), _written);
            _written += filled;
        }
        // the entry's stream checks size and CRC when it reports its end, so only a checked entry gets here
        if (n > 0) return false;
        _output.Dispose();
        File.Move(_temp, _target, overwrite: true);
        _placed = true;
        return true;
    }

    /// <summary>Closes the entry; an unfinished temporary file is removed.</summary>
    public void Dispose()
    {
        _input.Dispose();
        _output.Dispose();
        if (_placed) return;
        try { File.Delete(_temp); }
        catch (IOException) { }
    }
}
