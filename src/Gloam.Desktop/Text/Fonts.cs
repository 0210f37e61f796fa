using Gloam.Engine.UI;
using Raylib_cs;

namespace Gloam.Desktop.Text;

/// <summary>The two cuts of the app's one typeface: the GUI's proportional face and a monospaced one for figures.</summary>
internal enum FontFace { Sans, Mono }

/// <summary>
/// The app's fonts, shipped inside the executable and rasterised by raylib on first use at each pixel size asked for.
/// The GUI painter and the overlays share them, so the whole window reads in one typeface.
/// </summary>
internal static class Fonts
{
    private static readonly int[] Codepoints = GuiFont.GlyphCodepoints();
    private static readonly Dictionary<(FontFace, int), Font> Loaded = [];
    private static readonly Dictionary<FontFace, byte[]> Data = [];

    /// <summary>The face rasterised at <paramref name="size"/> pixels (rounded, 6 to 256).</summary>
    public static Font Get(FontFace face, float size)
    {
        int px = Math.Clamp((int)MathF.Round(size), 6, 256);
        if (Loaded.TryGetValue((face, px), out var font)) return font;
        if (!Data.TryGetValue(face, out var data)) Data[face] = data = LoadData(face);
        font = Raylib.LoadFontFromMemory(".ttf", data, px, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0) throw new InvalidOperationException($"the {face} font could not be rasterised at {px} px");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Loaded.Add((face, px), font);
        return font;
    }

    private static byte[] LoadData(FontFace face)
    {
        string resource = face == FontFace.Mono ? "Gloam.Desktop.Gui.DejaVuSansMono.ttf" : "Gloam.Desktop.Gui.DejaVuSans.ttf";
        using var stream = typeof(Fonts).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"the font resource '{resource}' is missing from the desktop app");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Frees every rasterised size; the next use loads them again (the window is closing or reopening).</summary>
    public static void Unload()
    {
        foreach (var f in Loaded.Values) Raylib.UnloadFont(f);
        Loaded.Clear();
    }
}
