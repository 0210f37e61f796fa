using Gloam.Desktop.Rendering;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Raylib_cs;

namespace Gloam.Desktop.Text;

/// <summary>
/// The caption of the running scene, from its header: title, what it shows and the keys and clicks it takes. It shows
/// for the first seconds of every scene and fades; H shows it again or hides it. A header part that starts with
/// "Warning:" is set apart and keeps the caption up longer. The menu has none: it shows the headers itself.
/// </summary>
internal sealed class SceneCaption : IOverlay
{
    public const float ShowSeconds = 7f, WarningSeconds = 14f, FadeSeconds = 1f;
    private const string WarningPrefix = "Warning:";
    private const string KeysWithMenu = "H hides this caption · Esc back to the menu", KeysAlone = "H hides this caption";
    private static readonly Rgba Title = new(1f, 0.97f, 0.9f, 1f);
    private static readonly Rgba Body = new(0.85f, 0.87f, 0.9f, 1f);
    private static readonly Rgba Dim = new(0.6f, 0.64f, 0.7f, 1f);
    private static readonly Rgba Amber = new(1f, 0.78f, 0.3f, 1f);

    private string? _scene;
    private Runtime? _runtime;

    /// <summary>The header shown, or null when the scene has no caption.</summary>
    public SceneHeader? Header { get; private set; }
    /// <summary>Seconds the caption stays up from now; 0 when hidden.</summary>
    public float Remaining { get; private set; }
    public bool Visible => Header is not null && Remaining > 0f;
    /// <summary>Size of the text against its base size (the window's UI scale).</summary>
    public float Scale { get; set; } = 1f;
    /// <summary>Whether Escape goes back to the menu (not while the editor is open, which takes Escape itself).</summary>
    public bool EscapeToMenu { get; set; } = true;
    /// <summary>Whether F6 paused the game: a badge at the top says so, whatever the caption does.</summary>
    public bool Paused { get; set; }

    /// <summary>The line that warns players of the scene, or null.</summary>
    public string? Warning => Header is null ? null : WarningIn(Header.Description) ?? WarningIn(Header.Controls);

    private static string? WarningIn(string text) => text.StartsWith(WarningPrefix, StringComparison.OrdinalIgnoreCase) ? text : null;

    /// <summary>Picks up a scene change (showing the new caption) and the H key; <paramref name="deltaTime"/> counts the time shown down.</summary>
    public void Update(Runtime runtime, float deltaTime)
    {
        if (!ReferenceEquals(runtime, _runtime) || runtime.CurrentSceneName != _scene)
        {
            _runtime = runtime;
            _scene = runtime.CurrentSceneName;
            Header = _scene is null ? null : SceneCatalog.HeaderOf(runtime, _scene);
            if (Header?.Group == DesktopScenes.MenuGroup) Header = null;
            Remaining = FullTime;
            return;
        }
        if (runtime.Input.GetKeyDown(Key.H)) Remaining = Remaining > 0f ? 0f : FullTime;
        else Remaining = MathF.Max(0f, Remaining - deltaTime);
    }

    private float FullTime => Warning is null ? ShowSeconds : WarningSeconds;

    public void Draw(Runtime runtime)
    {
        if (Paused) DrawPaused(runtime);
        if (!Visible || Header is not { } header) return;
        float alpha = Math.Clamp(Remaining / FadeSeconds, 0f, 1f);
        float s = Scale, pad = 14f * s, titleSize = MathF.Round(26f * s), bodySize = MathF.Round(17f * s), smallSize = MathF.Round(14f * s);
        var screen = runtime.Screen;
        int sw = screen.Width, sh = screen.Height;
        string? warning = Warning;
        string description = WarningIn(header.Description) is null ? header.Description : "";
        string controls = WarningIn(header.Controls) is null ? header.Controls : "";
        string keys = EscapeToMenu ? KeysWithMenu : KeysAlone;

        float width = MathF.Max(TextPainter.Measure(header.Title, titleSize), TextPainter.Measure(keys, smallSize));
        width = MathF.Max(width, TextPainter.Measure(description, bodySize));
        width = MathF.Max(width, TextPainter.Measure(controls, bodySize));
        if (warning is not null) width = MathF.Max(width, TextPainter.Measure(warning, bodySize) + pad);
        width = MathF.Min(width + pad * 2f, sw - 16f * s);
        float height = pad * 2f + titleSize * 1.3f + smallSize * 1.4f;
        if (description.Length > 0) height += bodySize * 1.4f;
        if (controls.Length > 0) height += bodySize * 1.4f;
        if (warning is not null) height += bodySize * 1.4f + pad;
        float x = MathF.Round(screen.ViewX + (sw - width) * 0.5f), y = MathF.Round(screen.ViewY + sh - height - 24f * s);

        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), 0.12f, 8, Fade(new Rgba(0.03f, 0.035f, 0.05f, 0.82f), alpha));
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x, y, width, height), 0.12f, 8, 1f, Fade(new Rgba(1f, 1f, 1f, 0.12f), alpha));
        float tx = x + pad, ty = y + pad;
        TextPainter.Draw(header.Title, tx, ty, titleSize, Mul(Title, alpha), bold: true);
        ty += titleSize * 1.3f;
        if (warning is not null)
        {
            var box = new Rectangle(tx - pad * 0.5f, ty - pad * 0.25f, width - pad, bodySize * 1.4f + pad * 0.5f);
            Raylib.DrawRectangleRounded(box, 0.3f, 6, Fade(new Rgba(0.45f, 0.28f, 0.02f, 0.6f), alpha));
            TextPainter.Draw(warning, tx, ty, bodySize, Mul(Amber, alpha), bold: true);
            ty += bodySize * 1.4f + pad;
        }
        if (description.Length > 0) { TextPainter.Draw(description, tx, ty, bodySize, Mul(Body, alpha)); ty += bodySize * 1.4f; }
        if (controls.Length > 0) { TextPainter.Draw(controls, tx, ty, bodySize, Mul(Amber, alpha)); ty += bodySize * 1.4f; }
        TextPainter.Draw(keys, tx, ty + smallSize * 0.2f, smallSize, Mul(Dim, alpha));
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawPaused(Runtime runtime)
    {
        const string Text = "Paused · F6 resumes";
        float size = MathF.Round(17f * Scale), pad = 10f * Scale;
        float w = TextPainter.Measure(Text, size) + pad * 2f, h = size * 1.4f + pad;
        // At the top of the game's screen, below the editor's toolbar.
        var screen = runtime.Screen;
        float x = MathF.Round(screen.ViewX + (screen.Width - w) * 0.5f), y = MathF.Round(screen.ViewY + 12f * Scale);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.4f, 8, Fade(new Rgba(0.03f, 0.035f, 0.05f, 0.85f), 1f));
        TextPainter.Draw(Text, x + pad, y + pad * 0.5f, size, Amber, bold: true);
        Rlgl.DrawRenderBatchActive();
    }

    private static Rgba Mul(Rgba c, float alpha) => c with { A = c.A * alpha };
    private static Color Fade(Rgba c, float alpha) => ShaderLibrary.ToColor(Mul(c, alpha));
}
