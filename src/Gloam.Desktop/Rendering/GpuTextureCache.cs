using EngineTexture = Gloam.Engine.Rendering.Texture2D;
using Gloam.Engine.Mathematics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures, re-sent when <see cref="EngineTexture.Version"/> changed. A copy is unloaded when
/// its texture is destroyed, when it has not been drawn for a while, or when a new scene's first frame did not draw
/// it: the cache holds the engine texture too, so a copy kept for good would keep its texture, and the runtime that
/// made it, for good as well.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version = int.MinValue;
        public long FirstUsedFrame, LastUsedFrame;
        /// <summary>Repeats with mipmaps, as lit materials tile their textures.</summary>
        public bool Tiled;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = [];

    /// <summary>Textures with a GPU copy.</summary>
    public int Count => _entries.Count;
    /// <summary>Whether <paramref name="texture"/> has a GPU copy now.</summary>
    public bool Holds(EngineTexture texture) => _entries.ContainsKey(texture);
    /// <summary>The renderer's frame, which every copy handed out is marked as used in.</summary>
    public long Frame { get; set; }

    /// <summary>
    /// The GPU texture for <paramref name="texture"/>; engine rows run bottom-up, which is GL's order, so they go up as
    /// they are. <paramref name="tiled"/> makes the copy repeat with mipmaps from then on.
    /// </summary>
    public RlTexture Get(EngineTexture texture, bool tiled = false)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { FirstUsedFrame = Frame };
            _entries[texture] = e;
        }
        e.LastUsedFrame = Frame;
        if (e.Version != texture.Version)
        {
            fixed (Rgba8* pixels = texture.Pixels)
            {
                if (e.Texture.Id == 0)
                {
                    var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Texture = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
                    e.Tiled = false;
                }
                else
                {
                    Raylib.UpdateTexture(e.Texture, pixels);
                    if (e.Tiled) Raylib.GenTextureMipmaps(ref e.Texture);
                }
            }
            e.Version = texture.Version;
        }
        if (tiled && !e.Tiled)
        {
            Raylib.GenTextureMipmaps(ref e.Texture);
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(e.Texture, TextureWrap.Repeat);
            e.Tiled = true;
        }
        return e.Texture;
    }

    /// <summary>Unloads the copies of destroyed textures and of those not drawn for a while.</summary>
    public void Sweep()
    {
        _stale.Clear();
        foreach (var (texture, e) in _entries)
            if (texture.IsDestroyed || Frame - e.LastUsedFrame > EvictAfterFrames) _stale.Add(texture);
        Unload(_stale);
    }

    /// <summary>Unloads the copies not drawn since <paramref name="frame"/>; returns how many.</summary>
    public int ReleaseUnusedSince(long frame)
    {
        _stale.Clear();
        foreach (var (texture, e) in _entries)
            if (e.LastUsedFrame < frame) _stale.Add(texture);
        int count = _stale.Count;
        Unload(_stale);
        return count;
    }

    /// <summary>Unloads the copies that frame <paramref name="frame"/> alone drew; returns how many.</summary>
    public int ReleaseDrawnOnlyIn(long frame)
    {
        _stale.Clear();
        foreach (var (texture, e) in _entries)
            if (e.FirstUsedFrame == frame && e.LastUsedFrame == frame) _stale.Add(texture);
        int count = _stale.Count;
        Unload(_stale);
        return count;
    }

    private void Unload(List<EngineTexture> textures)
    {
        foreach (var texture in textures)
        {
            if (_entries.Remove(texture, out var e) && e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        }
        textures.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
