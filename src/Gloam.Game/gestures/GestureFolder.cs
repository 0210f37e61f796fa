namespace Gloam.Game.Gestures;

/// <summary>A gesture read from a file of a folder.</summary>
public sealed record GestureFile(string Path, Gesture Gesture);

/// <summary>Reads every gesture document of a folder, skipping the ones that cannot be read.</summary>
public static class GestureFolder
{
    /// <summary>
    /// Reads the "*.xml" files directly in <paramref name="folder"/>, in ordinal order of their names. A file that
    /// cannot be read is reported to <paramref name="onError"/> with its name and left out; the rest still load.
    /// </summary>
    /// <remarks>The files are read on all cores; the gestures and the error reports still come in file order, on the calling thread.</remarks>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static List<GestureFile> Load(string folder, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onError);
        var files = List(folder);
        var gestures = new Gesture?[files.Length];
        var errors = new string?[files.Length];
        OnAllCores.For(files.Length, i => gestures[i] = TryRead(files[i], message => errors[i] = message));
        var result = new List<GestureFile>(files.Length);
        for (int i = 0; i < files.Length; i++)
        {
            if (errors[i] is { } message) onError(message);
            if (gestures[i] is { } g) result.Add(new GestureFile(files[i], g));
        }
        return result;
    }

    /// <summary>The "*.xml" files directly in <paramref name="folder"/>, in ordinal order of their names.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static string[] List(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"gesture folder '{folder}' does not exist");
        var files = Directory.GetFiles(folder, "*.xml");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>Reads one gesture file, or reports why it cannot be read (naming the file) and gives null.</summary>
    public static Gesture? TryRead(string file, Action<string> onError)
    {
        try { return GestureIO.ReadGestureFromFile(file); }
        catch (GestureFormatException ex) { onError(ex.Message); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            onError($"gesture file '{file}' cannot be read: {ex.Message}");
        }
        return null;
    }
}
