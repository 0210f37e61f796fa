using System.Text;
using Gloam.Engine.Core;
using Gloam.Engine.Models;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Assets;

/// <summary>
/// Assets from a folder, by path relative to it with or without the file extension: materials (".material"),
/// animation clips (".anim"), textures (".png", ".jpg", ".tga", ".bmp"), models (".glb", ".gltf"), sound clips (".wav", ".ogg") and text (".txt", ".xml", ".json", ".csv", ".yaml"). Each file is read once,
/// however its path is spelt.
/// </summary>
public sealed class AssetFolder : IResourceProvider
{
    // Tried in this order when a path names no extension.
    private static readonly string[] Extensions = [MaterialFile.Extension, AnimationClipFile.Extension, ".png", ".jpg", ".jpeg", ".tga", ".bmp", ".wav", ".ogg", ".glb", ".gltf", ".txt", ".xml", ".json", ".csv", ".yaml"];

    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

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
        if (_loaded.TryGetValue(file, out var known)) return known;
        var asset = Read(file);
        _loaded[file] = asset;
        return asset;
    }

    /// <summary>Drops the file read for <paramref name="path"/>, so the next load reads it again (it changed on disk).</summary>
    public void Forget(string path)
    {
        if (FileFor(path) is { } file) _loaded.Remove(file);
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

    private Texture2D? LoadTexture(string path) => Load(path) switch
    {
        null => null,
        Texture2D t => t,
        var other => throw new InvalidCastException($"asset '{path}' is a {other.GetType().Name}, not a Texture2D"),
    };
}
