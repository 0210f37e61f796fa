using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Raylib_cs;

namespace Gloam.Desktop.Text;

/// <summary>
/// Draws text runs in the app's typeface (see <see cref="Fonts"/>), glyph by glyph, so italics can lean (each glyph's
/// top edge shifts right) and bold can be struck twice one pixel apart. Coordinates are screen pixels with the
/// origin top left.
/// </summary>
internal static unsafe class TextPainter
{
    private const float Lean = 0.2f;
    private const int RlQuads = 7;

    /// <summary>Draws <paramref name="run"/> at (<paramref name="x"/>, <paramref name="y"/>) in <paramref name="size"/>-pixel type; returns the x after it.</summary>
    public static float Draw(in TextRun run, float x, float y, float size, FontFace face = FontFace.Sans)
        => Draw(run.Text, x, y, size, run.Color, face, run.Bold, run.Italic);

    /// <summary>Draws <paramref name="text"/> in one colour; returns the x after it.</summary>
    public static float Draw(ReadOnlySpan<char> text, float x, float y, float size, Rgba color, FontFace face = FontFace.Sans, bool bold = false, bool italic = false)
    {
        var font = Fonts.Get(face, size);
        float scale = size / font.BaseSize;
        var c = color.ToRgba8();
        // Begin may open a new draw with the default texture, so the font texture is set after it.
        Rlgl.Begin(RlQuads);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (char ch in text)
        {
            int index = Raylib.GetGlyphIndex(font, ch);
            var rec = font.Recs[index];
            var glyph = font.Glyphs[index];
            if (ch != ' ' && ch != '\t')
            {
                float gx = MathF.Round(x + glyph.OffsetX * scale), gy = MathF.Round(y + glyph.OffsetY * scale);
                Glyph(font, rec, gx, gy, scale, italic);
                if (bold) Glyph(font, rec, gx + 1f, gy, scale, italic);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
        }
        Rlgl.SetTexture(0);
        Rlgl.End();
        return x;
    }

    /// <summary>Width of <paramref name="text"/> in pixels as <see cref="Draw(ReadOnlySpan{char}, float, float, float, Rgba, FontFace, bool, bool)"/> lays it.</summary>
    public static float Measure(ReadOnlySpan<char> text, float size, FontFace face = FontFace.Sans)
    {
        var font = Fonts.Get(face, size);
        float scale = size / font.BaseSize, x = 0f;
        foreach (char ch in text)
        {
            int index = Raylib.GetGlyphIndex(font, ch);
            var glyph = font.Glyphs[index];
            x += (glyph.AdvanceX == 0 ? font.Recs[index].Width : glyph.AdvanceX) * scale;
        }
        return x;
    }

    private static void Glyph(Font font, Rectangle rec, float x, float y, float scale, bool italic)
    {
        Rlgl.CheckRenderBatchLimit(4);
        float w = rec.Width * scale, h = rec.Height * scale;
        float lean = italic ? h * Lean : 0f;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x + lean, y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w + lean, y);
    }
}
