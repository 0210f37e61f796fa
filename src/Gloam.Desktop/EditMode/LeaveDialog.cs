using Gloam.Engine.Mathematics;

namespace Gloam.Desktop.EditMode;

/// <summary>What waits on the user's answer about unsaved edits.</summary>
internal enum Leaving { None, Scene, CloseEditor, Quit }

/// <summary>The user's answer: write the edits first, go without them, or stay.</summary>
internal enum LeaveChoice { None, Save, Discard, Cancel }

/// <summary>
/// The small dialog that asks before the scene's unsaved edits would go: another scene loading, the editor closing,
/// the window closing. It stands in front of everything, the rest of the editor dimmed, until Save, Discard or
/// Cancel (Escape) is picked; the editor does what was asked once the answer is in.
/// </summary>
internal sealed class LeaveDialog
{
    public const float Width = 400f, Height = 118f;
    public const string SaveText = "Save", DiscardText = "Discard", CancelText = "Cancel", Title = "Unsaved edits";
    private const int WindowId = 0x454C5645;
    private readonly Action<int> _contents;
    private string? _message, _question;

    public LeaveDialog() => _contents = Contents;

    /// <summary>What the answer is for; <see cref="Leaving.None"/> while closed.</summary>
    public Leaving What { get; private set; }
    /// <summary>The scene asked for, when <see cref="What"/> is <see cref="Leaving.Scene"/>.</summary>
    public string? Scene { get; private set; }
    public bool IsOpen => What != Leaving.None;
    /// <summary>The answer picked this frame, taken by <see cref="TakeChoice"/>.</summary>
    private LeaveChoice _choice;
    /// <summary>The dialog's rectangle in GUI pixels of the window.</summary>
    public Rect Rect { get; private set; }

    /// <summary>Asks about <paramref name="sceneName"/>'s edits before <paramref name="what"/> (<paramref name="scene"/>: the scene that would load).</summary>
    public void Open(Leaving what, string? sceneName, string? scene = null)
    {
        What = what;
        Scene = scene;
        _choice = LeaveChoice.None;
        _message = $"'{sceneName ?? "this scene"}' has edits that are not saved.";
        _question = what switch
        {
            Leaving.Scene => $"Save them before '{scene}' loads?",
            Leaving.CloseEditor => "Save them before the editor closes?",
            _ => "Save them before the window closes?",
        };
    }

    public void Close()
    {
        What = Leaving.None;
        Scene = null;
        _choice = LeaveChoice.None;
    }

    /// <summary>Picks an answer as the buttons do (Escape cancels).</summary>
    public void Choose(LeaveChoice choice) { if (IsOpen) _choice = choice; }

    /// <summary>The answer given since the last call, if any.</summary>
    public LeaveChoice TakeChoice()
    {
        var choice = _choice;
        _choice = LeaveChoice.None;
        return choice;
    }

    public void OnGui(float windowWidth, float windowHeight)
    {
        if (!IsOpen) return;
        EditorGui.Fill(new Rect(0f, 0f, windowWidth, windowHeight), new Rgba(0f, 0f, 0f, 0.35f));
        Rect = new Rect(MathF.Round((windowWidth - Width) * 0.5f), MathF.Round((windowHeight - Height) * 0.5f), Width, Height);
        Engine.UI.Gui.Window(WindowId, Rect, _contents, Title, EditorGui.Skin.Window);
        // In front of the panels, whichever was clicked last.
        Engine.UI.Gui.FocusWindow(WindowId);
    }

    private void Contents(int id)
    {
        EditorGui.Label(new Rect(12f, 28f, Width - 24f, EditorGui.RowHeight), _message, EditorGui.Text);
        EditorGui.Label(new Rect(12f, 28f + EditorGui.RowHeight, Width - 24f, EditorGui.RowHeight), _question, EditorGui.Dim);
        float y = Height - 34f, w = 86f;
        if (EditorGui.Button(new Rect(Width - 3f * (w + 8f), y, w, 24f), SaveText, on: true)) _choice = LeaveChoice.Save;
        if (EditorGui.Button(new Rect(Width - 2f * (w + 8f), y, w, 24f), DiscardText)) _choice = LeaveChoice.Discard;
        if (EditorGui.Button(new Rect(Width - (w + 8f), y, w, 24f), CancelText)) _choice = LeaveChoice.Cancel;
    }
}
