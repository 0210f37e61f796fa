namespace Gloam.Engine.Core;

/// <summary>
/// Files Gloam writes (dumps, screenshots, gestures, saved scenes): checked before a run spends its frames, and
/// written to a temporary file beside the target that is moved into place, so a failed write never leaves half a file.
/// </summary>
public static class OutputFile
{
    /// <summary>Why a file cannot be written at <paramref name="path"/>, or null when it can; checks only, makes nothing.</summary>
    public static string? Problem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return "is not a usable file path"; }
        if (Directory.Exists(full)) return "is a folder";
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder)) return "has no folder";
        // Walk up to the first part that exists: it must be a folder (a file there means the path cannot be made), and
        // it must take a new file; nothing is made yet, the write makes the missing folders.
        string existing = folder;
        for (var f = folder; !string.IsNullOrEmpty(f); f = Path.GetDirectoryName(f))
        {
            if (File.Exists(f)) return $"cannot be made: '{f}' is a file, not a folder";
            if (Directory.Exists(f)) { existing = f; break; }
        }
        try
        {
            var probe = Path.Combine(existing, "." + Guid.NewGuid().ToString("N")[..8] + ".probe");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot be written in '{existing}': {ex.Message}";
        }
        return null;
    }

    /// <summary>A new temporary path in the folder of <paramref name="path"/>, keeping its extension (some writers go by it).</summary>
    public static string TemporaryBeside(string path)
    {
        var full = Path.GetFullPath(path);
        var name = "." + Path.GetFileNameWithoutExtension(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp" + Path.GetExtension(full);
        return Path.Combine(Path.GetDirectoryName(full)!, name);
    }

    /// <summary>Moves a finished temporary file onto <paramref name="path"/>, replacing what was there.</summary>
    public static void Commit(string temporary, string path) => File.Move(temporary, Path.GetFullPath(path), overwrite: true);

    /// <summary>Writes <paramref name="path"/> through a temporary file: <paramref name="write"/> fills it, then it replaces the target.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temporary = TemporaryBeside(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write)) write(stream);
            Commit(temporary, path);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy));
    }
}
