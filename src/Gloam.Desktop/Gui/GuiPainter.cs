using System.Numerics;
using EngineTexture = Gloam.Engine.Rendering.Texture2D;
using Gloam.Desktop.Rendering;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Gloam.Desktop.Gui;

/// <summary>
/// Paints the GUI's draw list with raylib in screen pixels (origin top left). Text is drawn glyph by glyph at the
/// positions <see cref="GuiFont"/> gives, from DejaVu Sans rasterised at the size asked for, so what is painted
/// matches the layout worked out headless.
/// </summary>
internal sealed class GuiPainter : IDisposable
{
    private (int X, int Y, int W, int H) _scissor;
    private bool _scissorOn;

    /// <summary>Paints every command; <paramref name="textures"/> gives the GPU copies of engine textures.</summary>
    public void Paint(GuiDrawList list, GpuTextureCache textures)
    {
        if (list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Clip.Width <= 0f || c.Clip.Height <= 0f) continue;
            SetScissor(c.Clip);
            var color = ToColor(c.Color);
            switch (c.Kind)
            {
                case GuiDrawKind.Fill:
                    Raylib.DrawRectangleRec(ToRect(c.Rect), color);
                    break;
                case GuiDrawKind.Outline:
                    Raylib.DrawRectangleLinesEx(ToRect(c.Rect), c.Thickness, color);
                    break;
                case GuiDrawKind.Text:
                    DrawText(c, color);
                    break;
                case GuiDrawKind.Texture when c.Texture is { } t && t.Exists():
                    DrawTexture(textures.Get(t), t, c, color);
                    break;
            }
        }
        if (_scissorOn) { Raylib.EndScissorMode(); _scissorOn = false; }
    }

    private void DrawText(in GuiDrawCommand c, Color color)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f) return;
        var font = Text.Fonts.Get(Text.FontFace.Sans, c.FontSize);
        float x0 = c.Rect.X, y0 = c.Rect.Y;
        foreach (var g in GuiFont.Glyphs(c.Text, c.FontSize))
        {
            float x = MathF.Round(x0 + g.X * c.TextScaleX), y = MathF.Round(y0 + g.Y);
            if (GuiFont.HasGlyph(g.Char))
            {
                if (g.Char is not (' ' or '\u00A0' or '\u202F')) Raylib.DrawTextCodepoint(font, g.Char, new Vector2(x, y), c.FontSize, color);
            }
            else
            {
                // No glyph for it in the atlas: a hollow box of the width the metrics gave, so layout still reads.
                float w = g.Advance * c.TextScaleX;
                Raylib.DrawRectangleLinesEx(new Rectangle(x + w * 0.15f, y + c.FontSize * 0.2f, w * 0.7f, c.FontSize * 0.65f), 1f, color);
            }
        }
    }

    private static void DrawTexture(RlTexture gpu, EngineTexture t, in GuiDrawCommand c, Color color)
    {
        // Engine rows run bottom-up and go to the GPU as they are, so v counts from the first row; a negative
        // source height flips the region so its top row (the texture's top) lands at the rectangle's top.
        var uv = c.Uv;
        var source = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, -uv.Height * t.Height);
        Raylib.DrawTexturePro(gpu, source, ToRect(c.Rect), Vector2.Zero, 0f, color);
    }

    private void SetScissor(Rect clip)
    {
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        int w = (int)MathF.Ceiling(clip.XMax) - x, h = (int)MathF.Ceiling(clip.YMax) - y;
        var s = (x, y, w, h);
        if (_scissorOn && s == _scissor) return;
        if (_scissorOn) Raylib.EndScissorMode();
        Raylib.BeginScissorMode(x, y, w, h);
        _scissor = s;
        _scissorOn = true;
    }

    private static Rectangle ToRect(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToColor(Rgba c)
    {
        var b = c.ToRgba8();
        return new Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose() => Text.Fonts.Unload();
}
