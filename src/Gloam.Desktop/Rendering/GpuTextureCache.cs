using EngineTexture = Gloam.Engine.Rendering.Texture2D;
using Gloam.Engine.Mathematics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Gloam.Desktop.Rendering;

/// <summary>GPU copies of engine textures, re-sent when <see cref="EngineTexture.Version"/> changed, unloaded with their texture.</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version = int.MinValue;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = [];

    /// <summary>The GPU texture for <paramref name="texture"/>; engine rows run bottom-up, which is GL's order, so they go up as they are.</summary>
    public RlTexture Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            _entries[texture] = e;
        }
        if (e.Version == texture.Version) return e.Texture;
        fixed (Rgba8* pixels = texture.Pixels)
        {
            if (e.Texture.Id == 0)
            {
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
            }
            else Raylib.UpdateTexture(e.Texture, pixels);
        }
        e.Version = texture.Version;
        return e.Texture;
    }

    public void Sweep()
    {
        _stale.Clear();
        foreach (var (texture, _) in _entries) if (texture.IsDestroyed) _stale.Add(texture);
        foreach (var texture in _stale)
        {
            Raylib.UnloadTexture(_entries[texture].Texture);
            _entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
