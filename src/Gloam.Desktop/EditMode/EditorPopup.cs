using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;


namespace Gloam.Desktop.EditMode;

/// <summary>
/// The one open drop-down of the editor: a list to choose from (enumeration values, objects, assets, component types,
/// templates), with a filter box for long lists, or a panel drawn by its opener (the colour picker). A press outside
/// closes it.
/// </summary>
internal sealed class EditorPopup
{
    private const int WindowId = 0x45504F50;
    private const int VisibleRows = 14;
    private readonly Action<int> _contents;
    private List<string> _items = [];
    private readonly List<int> _shown = [];
    private Action<int>? _chosen;
    private Action<Rect>? _panel;
    private Rect _rect;
    private string? _title;
    private string _filter = "";
    private string _shownFilter = "\0";
    private bool _hasFilter, _focusFilter;
    private int _scroll, _filterId;

    public EditorPopup() => _contents = Contents;

    public bool IsOpen { get; private set; }
    /// <summary>The popup's rectangle in GUI pixels of the screen.</summary>
    public Rect Rect => _rect;

    /// <summary>Opens a list under <paramref name="anchor"/> (GUI pixels of the screen); <paramref name="chosen"/> gets the index picked.</summary>
    public void OpenList(Rect anchor, string title, List<string> items, Action<int> chosen, float width = 0f)
    {
        _items = items;
        _chosen = chosen;
        _panel = null;
        _title = title;
        _filter = "";
        _shownFilter = "\0";
        _hasFilter = items.Count > VisibleRows;
        // The filter takes the keyboard as the list opens: a few letters find the entry.
        _focusFilter = _hasFilter;
        _scroll = 0;
        float rows = Math.Min(items.Count, VisibleRows) + (_hasFilter ? 1 : 0);
        Place(anchor, MathF.Max(width, anchor.Width), 24f + 6f + rows * (EditorGui.RowHeight + 1f));
    }

    /// <summary>Opens a panel of <paramref name="height"/> pixels that <paramref name="draw"/> fills (window coordinates).</summary>
    public void OpenPanel(Rect anchor, string title, float width, float height, Action<Rect> draw)
    {
        _items = [];
        _chosen = null;
        _panel = draw;
        _title = title;
        _hasFilter = _focusFilter = false;
        Place(anchor, width, height);
    }

    private void Place(Rect anchor, float width, float height)
    {
        var screen = Screen;
        float x = MathF.Min(anchor.X, screen.X - width - 2f);
        float y = anchor.YMax + 2f;
        // Flips above the anchor when there is no room below: on a screen 720 high, an anchor at
        // 600 that is 20 high puts a 200 high popup at 622, past the edge, so y becomes 398.
        if (y + height > screen.Y) y = MathF.Max(0f, anchor.Y - height - 2f);
        _rect = new Rect(MathF.Max(0f, x), y, width, height);
        IsOpen = true;
    }

    private static Vec2 Screen
    {
        get
        {
            var rt = Runtime.Current;
            if (rt is null) return new Vec2(1280f, 720f);
            float scale = GuiSystem.Of(rt).UiScale;
            return new Vec2(rt.Screen.WindowWidth / scale, rt.Screen.WindowHeight / scale);
        }
    }

    public void Close()
    {
        if (IsOpen && _hasFilter && Runtime.Current?.Gui is GuiSystem g && g.KeyboardControl == _filterId) g.KeyboardControl = 0;
        IsOpen = false;
        _chosen = null;
        _panel = null;
    }

    public void OnGui()
    {
        if (!IsOpen) return;
        var e = Engine.UI.Gui.CurrentEvent;
        if (e.Type == GuiEventType.MouseDown && !_rect.Contains(e.MousePosition)) { Close(); return; }
        // Escape closes the list even while its filter has the keyboard, which the editor's own Escape leaves alone.
        if (_panel is null && e.Type == GuiEventType.KeyDown && e.Key == Engine.Input.Key.Escape) { Close(); e.Use(); return; }
        Engine.UI.Gui.Window(WindowId, _rect, _contents, _title, EditorGui.Skin.Window);
    }

    private void Contents(int id)
    {
        var inner = new Rect(4f, 24f, _rect.Width - 8f, _rect.Height - 28f);
        if (_panel is not null) { _panel(inner); return; }
        float y = inner.Y;
        if (_hasFilter)
        {
            _filter = Engine.UI.Gui.TextField(new Rect(inner.X, y, inner.Width, EditorGui.RowHeight), _filter, -1, EditorGui.Skin.TextField);
            var gui = GuiSystem.Active;
            _filterId = gui.LastControlId;
            if (_focusFilter) { _focusFilter = false; gui.FocusTextField(_filterId, _filter); }
            y += EditorGui.RowHeight + 1f;
        }
        Refilter();
        var input = Runtime.Current?.Input;
        if (input is not null && input.ScrollDelta != 0f && Engine.UI.Gui.CurrentEvent.Type == GuiEventType.Repaint && _rect.Contains(Engine.UI.Gui.CurrentEvent.MousePosition))
            _scroll = Math.Clamp(_scroll - Math.Sign(input.ScrollDelta), 0, Math.Max(0, _shown.Count - VisibleRows));
        for (int i = _scroll; i < _shown.Count && i < _scroll + VisibleRows; i++)
        {
            int item = _shown[i];
            if (EditorGui.Row(new Rect(inner.X, y, inner.Width, EditorGui.RowHeight), _items[item], false))
            {
                var chosen = _chosen;
                Close();
                chosen?.Invoke(item);
                return;
            }
            y += EditorGui.RowHeight + 1f;
        }
    }

    private void Refilter()
    {
        if (_filter == _shownFilter) return;
        _shownFilter = _filter;
        _shown.Clear();
        for (int i = 0; i < _items.Count; i++)
            if (_filter.Length == 0 || _items[i].Contains(_filter, StringComparison.OrdinalIgnoreCase)) _shown.Add(i);
        _scroll = 0;
    }
}
