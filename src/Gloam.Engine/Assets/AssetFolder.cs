using System.Text;
using Gloam.Engine.Core;
using Gloam.Engine.Models;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Assets;

/// <summary>
/// Assets from a folder, by path relative to it with or without the file extension: materials (".material"),
/// animation clips (".anim"), textures (".png", ".jpg", ".tga", ".bmp"), models (".glb", ".gltf"), sound clips (".wav", ".ogg") and text (".txt", ".xml", ".json", ".csv", ".yaml"). Each file is read once,
/// however its path is spelt, and kept until the registry lets go of it (<see cref="Release"/>).
/// </summary>
public sealed class AssetFolder : IResourceProvider
{
    // Tried in this order when a path names no extension.
    private static readonly string[] Extensions = [MaterialFile.Extension, AnimationClipFile.Extension, ".png", ".jpg", ".jpeg", ".tga", ".bmp", ".wav", ".ogg", ".glb", ".gltf", ".txt", ".xml", ".json", ".csv", ".yaml"];

    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    // The files each file's asset was read with (a material's textures): they stay while it stays.
    private readonly Dictionary<string, List<string>> _readWith = new(StringComparer.Ordinal);
    private string? _reading;
    private readonly HashSet<string> _inProgress = new(StringComparer.Ordinal);

    /// <summary>Serves the assets under <paramref name="root"/>, a path absolute or relative to the working directory; nothing is read until asked for.</summary>
    public AssetFolder(string root) => Root = Path.GetFullPath(root);

    /// <summary>Largest asset file read, in bytes.</summary>
    public const long MaxAssetBytes = 64 * 1024 * 1024;

    /// <summary>Absolute path of the folder.</summary>
    public string Root { get; }

    /// <summary>The asset at <paramref name="path"/>; null when there is no such file.</summary>
    /// <exception cref="InvalidDataException">The file exists but cannot be read as its kind; the message names it.</exception>
    public object? Load(string path)
    {
        // Cached by file, so "Glow" and "Glow.material" are the same material.
        var file = FileFor(path);
        if (file is null) return null;
        if (_reading is { } reader && reader != file)
        {
            if (!_readWith.TryGetValue(reader, out var with)) _readWith[reader] = with = [];
            if (!with.Contains(file)) with.Add(file);
        }
        if (_loaded.TryGetValue(file, out var known)) return known;
        // A file that names itself, or one that names it back, would be read without end.
        if (!_inProgress.Add(file)) throw new InvalidDataException($"asset '{path}' ({Path.GetFileName(file)}) names itself, directly or through the assets it names");
        var outer = _reading;
        _reading = file;
        object asset;
        try { asset = Read(file); }
        finally
        {
            _reading = outer;
            _inProgress.Remove(file);
        }
        _loaded[file] = asset;
        return asset;
    }

    /// <summary>Drops the assets <paramref name="unused"/> picks, unless an asset kept was read with them; the next load reads their files again.</summary>
    public void Release(Func<object, bool> unused)
    {
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (file, asset) in _loaded)
            if (!unused(asset)) Keep(file, kept);
        var dropped = new List<string>();
        foreach (var file in _loaded.Keys) if (!kept.Contains(file)) dropped.Add(file);
        foreach (var file in dropped) Drop(file);
    }

    private void Keep(string file, HashSet<string> kept)
    {
        if (!kept.Add(file) || !_readWith.TryGetValue(file, out var with)) return;
        foreach (var other in with) Keep(other, kept);
    }

    /// <summary>Drops the asset of the file <paramref name="path"/> names, so the next load reads the file again (it changed).</summary>
    public void Forget(string path)
    {
        // Every spelling the path may have been loaded under, so a deleted file is let go of as well.
        if (Inside(path) is not { } full) return;
        Drop(full);
        foreach (var ext in Extensions) Drop(full + ext);
    }

    private void Drop(string file)
    {
        _loaded.Remove(file);
        _readWith.Remove(file);
    }

    /// <summary>Asset paths (with extension) of the files directly under <paramref name="folder"/>, in ordinal order.</summary>
    public IEnumerable<string> List(string folder)
    {
        var dir = Inside(folder.Replace('\\', '/').Trim('/'));
        if (dir is null || !Directory.Exists(dir)) return [];
        var paths = new List<string>();
        foreach (var file in Directory.GetFiles(dir))
        {
            if (Array.IndexOf(Extensions, KindOf(file)) < 0) continue;
            paths.Add(Path.GetRelativePath(Root, file).Replace('\\', '/'));
        }
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    private string? FileFor(string path)
    {
        var full = Inside(path);
        if (full is null) return null;
        if (File.Exists(full) && Array.IndexOf(Extensions, KindOf(full)) >= 0) return full;
        foreach (var ext in Extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    /// <summary><paramref name="path"/> with the extension of an image of that name, when it has none and one exists.</summary>
    private string ImagePath(string path)
    {
        if (Path.HasExtension(path) || Inside(path) is not { } full) return path;
        foreach (var ext in ImageExtensions)
            if (File.Exists(full + ext)) return path + ext;
        return path;
    }

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".tga", ".bmp"];

    // Keeps asset paths inside the folder.
    private string? Inside(string path)
    {
        var full = Path.GetFullPath(Path.Combine(Root, path));
        return full == Root || full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static string KindOf(string file)
        => file.EndsWith(MaterialFile.Extension, StringComparison.OrdinalIgnoreCase) ? MaterialFile.Extension : Path.GetExtension(file).ToLowerInvariant();

    private object Read(string file)
    {
        string relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
        if (!RegularFile.Is(file)) throw new InvalidDataException($"asset '{relative}' is not an ordinary file");
        long length = new FileInfo(file).Length;
        if (length > MaxAssetBytes) throw new InvalidDataException($"asset '{relative}' is {length:N0} bytes, more than the {MaxAssetBytes:N0} an asset may have");
        try
        {
            switch (KindOf(file))
            {
                case MaterialFile.Extension:
                    return MaterialFile.Read(File.ReadAllText(file), file, LoadTexture);
                case AnimationClipFile.Extension:
                    return AnimationClipFile.Read(File.ReadAllText(file), file, Load);
                case ".png" or ".jpg" or ".jpeg" or ".tga" or ".bmp":
                    var texture = ImageDecoder.Decode(File.ReadAllBytes(file), relative);
                    texture.Name = Path.GetFileNameWithoutExtension(file);
                    return texture;
                case ".glb":
                case ".gltf":
                    return GltfReader.Read(file);
                case ".wav":
                    return WavDecoder.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
                case ".ogg":
                    return OggDecoder.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
                default:
                    return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file, Encoding.UTF8));
            }
        }
        catch (InvalidDataException ex) { throw new InvalidDataException($"asset '{relative}': {ex.Message}", ex); }
        catch (ModelFileException ex) { throw new InvalidDataException(ex.Message, ex); }
    }

    // A texture named without its extension is the image of that name, though a material or clip shares the name.
    private Texture2D? LoadTexture(string path) => Load(ImagePath(path)) switch
    {
        null => null,
        Texture2D t => t,
        var other => throw new InvalidCastException($"asset '{path}' is a {other.GetType().Name}, not a Texture2D"),
    };
}
