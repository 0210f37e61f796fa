/*
 * Collects the scenes from the loader at start, then splits the work between two passes that share
 * the layout, the scroll and the chosen card. The GUI pass builds the layout, on its first run and
 * again when the view width changes, and draws the header, cards and scroll bar. The update pass
 * reads that layout to handle keys, wheel and pointer, then places shadow boxes, moves lights and
 * has at most one missing picture made. Until the first GUI pass there is no layout, so an update
 * only moves the lights. Card rectangles are in content space: adding the header height and
 * subtracting the scroll gives GUI units, and multiplying by the UI scale gives screen pixels.
 */
using Gloam.Desktop.Rendering;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;
using Gloam.Game.Lights;

namespace Gloam.Desktop.Menu;

/// <summary>
/// The menu: every scene the scene loader lists, by group, as a card with its picture, title and description, over a
/// dark field lit by a light that follows the pointer; the cards stand in its way and cast shadows. Arrow keys choose
/// a card, Enter opens it, the wheel and Page Up / Page Down scroll; a click opens the card under the pointer. The
/// chosen card and the scroll are kept for the run (<see cref="MenuMemory"/>), so coming back finds them as left.
/// </summary>
public sealed class SceneGallery : Component
{
    /// <summary>Big heading at the top.</summary>
    public string title = "Gloam";
    /// <summary>The line under the heading.</summary>
    public string subtitle = "A 2D-lighting game runtime: lights that cast shadows, gestures, creatures and effects.";

    private const float HeaderHeight = 150f, TitleSize = 44f, CardTitleSize = 17f, DescriptionSize = 13f;
    /// <summary>
    /// The picture keeps the 16:9 shape of the 640 by 360 pictures that ScenePictures takes.
    /// </summary>
    private const float PictureWidth = 176f, PictureHeight = 99f, Inset = 9f;
    private const string KeysLine = "Arrow keys choose · Enter opens · Esc comes back here · H shows a scene's caption · ` log console · F3 frame figures · F11 full screen";

    private readonly List<GalleryEntry> _entries = [];
    /// <summary>
    /// Description lines, index for index with _entries; both lists must be filled together.
    /// </summary>
    private readonly List<string[]> _wrapped = [];
    /// <summary>
    /// Pool of shadow boxes, grown to the largest number of cards seen on screen at once; spare
    /// ones are switched off and reused.
    /// </summary>
    private readonly List<SceneObject> _casters = [];
    private GalleryLayout? _layout;
    /// <summary>
    /// View width the layout was built for, in GUI units, compared in OnGui to decide on a rebuild.
    /// </summary>
    private float _layoutWidth = -1f;
    private float _scroll;
    /// <summary>
    /// Index into the layout's Cards, not into _entries, whose order differs once cards are
    /// grouped.
    /// </summary>
    private int _selected;
    private MenuMemory? _memory;
    private Light2D? _pointerLight;
    private readonly List<(Light2D Light, float Phase)> _drifters = [];
    private Vec3 _lightTarget;
    /// <summary>
    /// Stays true once the pointer has moved; until then the light keeps its starting place.
    /// </summary>
    private bool _pointerSeen;
    private GuiStyle? _titleStyle, _subtitleStyle, _keysStyle, _headingStyle, _cardStyle, _cardTitleStyle, _descriptionStyle, _selectedStyle, _placeholderStyle;

    /// <summary>The cards as laid out in the last GUI pass (content space), for tests.</summary>
    internal GalleryLayout? Layout => _layout;
    /// <summary>Index of the chosen card.</summary>
    internal int Selected => _selected;
    internal float ScrollOffset => _scroll;

    protected override void OnStart()
    {
        _memory = MenuMemory.Of(Runtime);
        var loader = SceneLoader.Of(Runtime);
        if (loader is not null)
            foreach (var name in loader.SceneNames)
            {
                if (name == loader.MenuScene) continue;
                var header = SceneCatalog.HeaderOf(Runtime, name);
                if (header.Group == DesktopScenes.MenuGroup) continue;
                _entries.Add(new GalleryEntry(name, header));
                // Wrapped once, for a full-width card: 430 - 176 - 27 - 8 = 219 units, slightly
                // under the 225 that OnGui gives the label.
                _wrapped.Add(Wrap(header.Description, GalleryLayout.CardWidth - PictureWidth - 3f * Inset - 8f, DescriptionSize, 3));
            }
        MakeStyles();
        MakeBackdrop();
    }

    private void MakeBackdrop()
    {
        var camera = Camera.Main;
        // Screen Y counts from the bottom here, so 0.72 of the height lies in the upper part of
        // the view.
        Vec3 start = camera is null ? Vec3.Zero : Flat(camera.ScreenToWorldPoint(new Vec3(Screen.Width * 0.3f, Screen.Height * 0.72f, 10f)));
        _lightTarget = start;
        _pointerLight = Light2D.Create(start, new Rgba(1f, 0.8f, 0.52f, 0f), 8.5f, 360, LightDetailSetting.Rays_1000);
        _pointerLight.SceneObject.Name = "Pointer Light";
        // Two slow coloured lights keep the far corners alive while the pointer rests.
        Drifter(new Rgba(0.25f, 0.45f, 1f, 0f), 0f);
        // Half a turn of phase puts this light on the opposite side horizontally, since cos(t + π)
        // = -cos(t).
        Drifter(new Rgba(0.85f, 0.3f, 0.75f, 0f), MathF.PI);
    }

    private static Vec3 Flat(Vec3 p) => new(p.X, p.Y, 0f);

    private void Drifter(Rgba color, float phase)
    {
        var light = Light2D.Create(Vec3.Zero, color, 6f, 360, LightDetailSetting.Rays_500);
        light.SceneObject.Name = "Drifting Light";
        _drifters.Add((light, phase));
    }

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        float scale = UiScale;
        float viewHeight = GuiHeight - HeaderHeight;
        if (_layout is { } layout && layout.Cards.Count > 0)
        {
            int before = _selected;
            // Several keys pressed in one frame apply in turn, each starting from the card the one
            // before it reached.
            foreach (var key in NavigationKeys)
                if (input.GetKeyDown(key)) _selected = layout.Move(_selected, key);
            // Only a key press scrolls to the chosen card; choosing by pointer leaves the scroll
            // alone, as that card is already under the pointer.
            if (_selected != before) KeepInView(layout.Cards[_selected].Rect, viewHeight);
            // Leaves at once because a scene load has been requested; Open has already stored the
            // card and the scroll.
            if (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.Space)) { Open(layout, _selected); return; }
            if (input.GetKeyDown(Key.PageDown)) _scroll += viewHeight * 0.8f;
            if (input.GetKeyDown(Key.PageUp)) _scroll -= viewHeight * 0.8f;
            _scroll -= input.ScrollDelta * 60f;
            // Clamped after keys, page keys and wheel have all had their say; the inner Max gives
            // 0 when the content is shorter than the view.
            _scroll = Math.Clamp(_scroll, 0f, MathF.Max(0f, layout.ContentHeight - viewHeight));
            // The pointer choosing a card as it moves over one.
            if (input.MouseDelta != Vec2.Zero)
            {
                // Mouse Y grows upwards and GUI Y downwards, hence the flip. At scale 1 on a 720
                // pixel screen, mouse Y 400 becomes GUI Y 320; with a scroll of 100 that is
                // content Y 320 - 150 + 100 = 270.
                var gui = new Vec2(input.MousePosition.X / scale, (Screen.Height - input.MousePosition.Y) / scale);
                int at = layout.CardAt(new Vec2(gui.X, gui.Y - HeaderHeight + _scroll));
                // Cards scrolled up behind the header still have content positions there, so a hit
                // above the header's lower edge is ignored.
                if (at >= 0 && gui.Y >= HeaderHeight) _selected = at;
            }
            // Stored on every update, so the memory is current however the scene is left.
            Remember(layout);
            // Must follow the scroll changes above, or the shadows would trail the cards by a
            // frame.
            PlaceCasters(layout, scale);
        }
        MoveLights(input);
        TakeOnePicture();
    }

    private void Open(GalleryLayout layout, int card)
    {
        // Set before Remember, which stores the name of the card at _selected; a click can open a
        // card that was not the chosen one.
        _selected = card;
        Remember(layout);
        Runtime.LoadScene(layout.Cards[card].Entry.Name);
    }

    private void Remember(GalleryLayout layout)
    {
        if (_memory is null) return;
        _memory.SelectedScene = layout.Cards[_selected].Entry.Name;
        _memory.Scroll = _scroll;
    }

    /// <summary>Chooses the card kept from the last visit, if it is still listed, at the scroll it had, in view.</summary>
    private void Recall(GalleryLayout layout, float viewHeight)
    {
        int kept = layout.IndexOf(_memory?.SelectedScene);
        if (kept < 0) return;
        _selected = kept;
        // The content height may differ from the last visit, so the old scroll is clamped to the
        // new range. The card may also sit in another row now, which is why KeepInView follows.
        _scroll = Math.Clamp(_memory!.Scroll, 0f, MathF.Max(0f, layout.ContentHeight - viewHeight));
        KeepInView(layout.Cards[kept].Rect, viewHeight);
    }

    private static readonly Key[] NavigationKeys = [Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.DownArrow, Key.Home, Key.End];

    private float UiScale => Runtime.Gui is GuiSystem gui ? gui.UiScale : 1f;
    /// <summary>Screen pixels at the top kept by the host (the editor's toolbar): the menu's GUI starts below them.</summary>
    /// <summary>Height of the view in GUI units, below the host's toolbar.</summary>
    private float GuiHeight => Screen.Height / UiScale;

    /// <summary>
    /// Scrolls by the least amount that shows the card with 12 units to spare. With a view of 600
    /// and scroll 0, a card from 576 to 692 gives 692 + 12 - 600 = 104. The top edge is tested
    /// first, so it wins when both edges fall outside.
    /// </summary>
    private void KeepInView(Rect card, float viewHeight)
    {
        const float Room = 12f;
        if (card.Y - Room < _scroll) _scroll = card.Y - Room;
        else if (card.YMax + Room > _scroll + viewHeight) _scroll = card.YMax + Room - viewHeight;
    }

    /// <summary>Keeps one shadow-casting box under each card on screen, in world space.</summary>
    private void PlaceCasters(GalleryLayout layout, float scale)
    {
        var camera = Camera.Main;
        if (camera is null) return;
        int used = 0;
        for (int i = 0; i < layout.Cards.Count; i++)
        {
            var r = layout.Cards[i].Rect;
            // Same mapping as the drawing in OnGui, in screen pixels from the top: at scale 2 and
            // scroll 100, a card at Y 174 has its top at (174 - 100 + 150) * 2 = 448 and its
            // bottom at 680.
            float top = (r.Y - _scroll + HeaderHeight) * scale, bottom = top + r.Height * scale;
            if (bottom < HeaderHeight * scale || top > Screen.Height) continue;
            if (used == _casters.Count)
            {
                var o = new SceneObject("Card Shadow");
                o.AddComponent<BoxCollider2D>();
                _casters.Add(o);
            }
            var caster = _casters[used++];
            // Two opposite corners, top left and bottom right, are taken to world space with Y
            // flipped to count from the bottom; their midpoint and distances give the box.
            Vec3 a = camera.ScreenToWorldPoint(new Vec3(r.X * scale, Screen.Height - top, 10f));
            Vec3 b = camera.ScreenToWorldPoint(new Vec3(r.XMax * scale, Screen.Height - bottom, 10f));
            caster.Transform.Position = new Vec3((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, 0f);
            var box = caster.GetComponent<BoxCollider2D>()!;
            var size = new Vec2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            // Scrolling moves a box without resizing it, so the size is written only when it
            // differs, as after a change of UI scale.
            if (box.Size != size) box.Size = size;
            if (!caster.ActiveSelf) caster.SetActive(true);
        }
        // Boxes left over from a frame with more visible cards would otherwise go on casting
        // shadows where no card is.
        for (int i = used; i < _casters.Count; i++) if (_casters[i].ActiveSelf) _casters[i].SetActive(false);
    }

    private void MoveLights(InputState input)
    {
        var camera = Camera.Main;
        if (camera is null) return;
        if (input.MouseDelta != Vec2.Zero) _pointerSeen = true;
        // Worked out again even while the pointer rests, so the target follows a camera that
        // moves.
        if (_pointerSeen) _lightTarget = Flat(camera.ScreenToWorldPoint(new Vec3(input.MousePosition.X, input.MousePosition.Y, 10f)));
        if (_pointerLight.Exists())
        {
            var p = _pointerLight!.Transform.Position;
            // Covers a share of the remaining distance: 0.2 per frame at 60 frames a second. The
            // cap at 1 makes frames longer than a twelfth of a second land on the target instead
            // of passing it.
            _pointerLight.Transform.Position = Vec3.Lerp(p, _lightTarget, MathF.Min(1f, Time.DeltaTime * 12f));
        }
        float half = camera.OrthographicSize, aspect = camera.Aspect;
        foreach (var (light, phase) in _drifters)
        {
            if (!light.Exists()) continue;
            float t = Time.Time * 0.17f + phase;
            // The differing rates, about 37 seconds for a horizontal cycle and 28 for a vertical
            // one, make the path a slowly shifting loop rather than an ellipse.
            light.Transform.Position = new Vec3(MathF.Cos(t) * half * aspect * 0.8f, MathF.Sin(t * 1.3f) * half * 0.75f, 0f);
        }
    }

    /// <summary>Makes the picture of one card that has none, those on screen first; at most one a frame.</summary>
    private void TakeOnePicture()
    {
        if (Runtime.Renderer is not RaylibRenderer renderer || _layout is not { } layout) return;
        float viewHeight = GuiHeight - HeaderHeight;
        string? next = null;
        foreach (var (entry, rect) in layout.Cards)
        {
            // Failed scenes count as settled too, so they are not tried again on every frame.
            if (ScenePictures.IsSettled(entry.Name)) continue;
            bool onScreen = rect.YMax > _scroll && rect.Y < _scroll + viewHeight;
            if (onScreen) { next = entry.Name; break; }
            // Remembers the first unsettled card off screen, used only if the search finds none on
            // screen.
            next ??= entry.Name;
        }
        // Runs to its end within this update; without a saved PNG that means 91 frames of the
        // other scene, hence one picture at a time.
        if (next is not null) ScenePictures.Make(next, Runtime, renderer);
    }

    protected override void OnGui()
    {
        MakeStyles();
        float scale = UiScale, viewWidth = Screen.Width / scale, viewHeight = GuiHeight;
        // Only the width shapes the grid; a changed height is picked up by the scroll clamp in
        // OnUpdate.
        if (_layout is null || MathF.Abs(viewWidth - _layoutWidth) > 0.5f)
        {
            bool first = _layout is null;
            _layout = GalleryLayout.Build(_entries, viewWidth, 0f);
            _layoutWidth = viewWidth;
            // Card order does not depend on the width, so the index still means the same card
            // after a rebuild. With no cards it becomes 0, and users of it check the count first.
            _selected = Math.Clamp(_selected, 0, Math.Max(0, _layout.Cards.Count - 1));
            // Only the first build restores the last visit; a later one would throw away nothing
            // but must keep the present choice and scroll.
            if (first) Recall(_layout, viewHeight - HeaderHeight);
        }
        var layout = _layout;
        // Lines the header up with the centred grid, or with the plain margin when there are no
        // sections.
        float left = layout.Sections.Count > 0 ? layout.Sections[0].HeadingRect.X : GalleryLayout.Margin;
        Engine.UI.Gui.Label(new Rect(left, 22f, viewWidth - left, 56f), title, _titleStyle!);
        Engine.UI.Gui.Label(new Rect(left + 2f, 78f, viewWidth - left, 24f), subtitle, _subtitleStyle!);
        Engine.UI.Gui.Label(new Rect(left + 2f, 104f, viewWidth - left, 22f), KeysLine, _keysStyle!);

        Engine.UI.Gui.BeginGroup(new Rect(0f, HeaderHeight, viewWidth, viewHeight - HeaderHeight));
        foreach (var section in layout.Sections)
        {
            var h = section.HeadingRect;
            if (h.YMax - _scroll < 0f || h.Y - _scroll > viewHeight) continue;
            Engine.UI.Gui.Label(h with { Y = h.Y - _scroll }, section.Heading, _headingStyle!);
        }
        for (int i = 0; i < layout.Cards.Count; i++)
        {
            var (entry, rect) = layout.Cards[i];
            var r = rect with { Y = rect.Y - _scroll };
            if (r.YMax < 0f || r.Y > viewHeight) continue;
            // Drawn first, so that the frame, picture and text land on top of the button's
            // background.
            if (Engine.UI.Gui.Button(r, null, _cardStyle!)) Open(layout, i);
            if (i == _selected) Engine.UI.Gui.Box(new Rect(r.X - 2f, r.Y - 2f, r.Width + 4f, r.Height + 4f), null, _selectedStyle!);
            var picture = new Rect(r.X + Inset, r.Y + (r.Height - PictureHeight) * 0.5f, PictureWidth, PictureHeight);
            // Three cases: a picture to draw, an empty box for a scene whose picture failed, and
            // "…" for one still to come.
            if (ScenePictures.Find(entry.Name) is { } texture) Engine.UI.Gui.DrawTexture(picture, texture);
            else Engine.UI.Gui.Box(picture, ScenePictures.IsSettled(entry.Name) ? null : "…", _placeholderStyle!);
            float tx = picture.XMax + Inset + 2f, tw = r.XMax - tx - Inset;
            Engine.UI.Gui.Label(new Rect(tx, r.Y + 8f, tw, 24f), entry.Header.Title, _cardTitleStyle!);
            // Cards are in group order and _wrapped is in entry order, so the entry has to be
            // looked up; the card index i would fetch another scene's text.
            var lines = _wrapped[_entries.IndexOf(entry)];
            for (int l = 0; l < lines.Length; l++)
                Engine.UI.Gui.Label(new Rect(tx, r.Y + 34f + l * 18f, tw, 18f), lines[l], _descriptionStyle!);
        }
        Engine.UI.Gui.EndGroup();
        DrawScrollBar(layout, viewWidth, viewHeight);
    }

    private void DrawScrollBar(GalleryLayout layout, float viewWidth, float viewHeight)
    {
        float view = viewHeight - HeaderHeight;
        // Also keeps the division below from meeting a zero scroll range.
        if (layout.ContentHeight <= view) return;
        // The thumb takes the visible share of the track, but at least 30 units. A view of 600
        // over content of 1200 gives a track of 584 and a thumb of 292; at scroll 300 of 600 it
        // sits 146 down.
        float track = view - 16f, thumb = MathF.Max(30f, track * view / layout.ContentHeight);
        float at = (track - thumb) * (_scroll / (layout.ContentHeight - view));
        Engine.UI.Gui.Box(new Rect(viewWidth - 10f, HeaderHeight + 8f + at, 5f, thumb), null, _placeholderStyle!);
    }

    private void MakeStyles()
    {
        // The title style stands for the whole set, so the call from each GUI pass costs one test
        // after the first.
        if (_titleStyle is not null) return;
        var text = new Rgba(0.95f, 0.95f, 0.97f);
        var dim = new Rgba(0.66f, 0.69f, 0.75f);
        _titleStyle = Text(TitleSize, new Rgba(1f, 0.9f, 0.72f));
        _subtitleStyle = Text(17f, text);
        _keysStyle = Text(13f, dim);
        _headingStyle = Text(20f, new Rgba(1f, 0.78f, 0.42f));
        _headingStyle.Alignment = TextAnchor.LowerLeft;
        _cardTitleStyle = Text(CardTitleSize, text);
        _descriptionStyle = Text(DescriptionSize, dim);
        _cardStyle = new GuiStyle("menu card") { BorderWidth = 1f };
        _cardStyle.Normal = new() { Background = new(0.055f, 0.065f, 0.085f, 0.86f), Border = new(1f, 1f, 1f, 0.10f) };
        _cardStyle.Hover = new() { Background = new(0.09f, 0.10f, 0.13f, 0.92f), Border = new(1f, 0.85f, 0.6f, 0.45f) };
        _cardStyle.Active = new() { Background = new(0.12f, 0.12f, 0.14f, 0.95f), Border = new(1f, 0.85f, 0.6f, 0.8f) };
        _selectedStyle = new GuiStyle("menu selection") { BorderWidth = 2f };
        // The selection is drawn over the finished button, so its background must be clear or it
        // would hide the card.
        _selectedStyle.Normal = new() { Background = Rgba.Clear, Border = new(1f, 0.8f, 0.45f, 0.95f) };
        _placeholderStyle = new GuiStyle("menu picture") { Alignment = TextAnchor.MiddleCenter, FontSize = 22f };
        _placeholderStyle.Normal = new() { Background = new(0.12f, 0.13f, 0.16f, 0.9f), Text = dim };
    }

    private static GuiStyle Text(float size, Rgba color)
    {
        // A new style for each call, so the heading's alignment can be changed without touching
        // the other texts.
        var s = new GuiStyle("menu text") { FontSize = size, Alignment = TextAnchor.MiddleLeft, TextShadow = new(0f, 0f, 0f, 0.8f) };
        s.Normal.Text = color;
        return s;
    }

    /// <summary>Splits <paramref name="text"/> at blanks into at most <paramref name="maxLines"/> lines that fit <paramref name="width"/>; the last one ends in "…" when cut.</summary>
    internal static string[] Wrap(string text, float width, float size, int maxLines)
    {
        var lines = new List<string>();
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string line = "";
        int i = 0;
        for (; i < words.Length; i++)
        {
            string attempt = line.Length == 0 ? words[i] : line + " " + words[i];
            // A word too wide for the line is still accepted when the line is empty, so a word is
            // never split here and the loop always advances.
            if (GuiFont.Measure(attempt, size).X <= width || line.Length == 0) { line = attempt; continue; }
            lines.Add(line);
            line = words[i];
            // The word at i now waits in line without a place, which tells the code below that
            // text was cut.
            if (lines.Count == maxLines) break;
        }
        // Reached with room left only when the words ran out; clearing line marks the text as
        // complete. Empty text adds nothing and returns no lines.
        if (lines.Count < maxLines && line.Length > 0) { lines.Add(line); line = ""; i = words.Length; }
        if (i < words.Length || line.Length > 0)
        {
            // Drops characters until the "…" fits too. With equally wide letters, five to a line
            // and two lines, "aa bb cc dd ee" becomes "aa bb" and "cc d…". Needs maxLines of at
            // least 1, so that there is a last line.
            string last = lines[^1];
            while (last.Length > 0 && GuiFont.Measure(last + "…", size).X > width) last = last[..^1].TrimEnd();
            lines[^1] = last + "…";
        }
        return [.. lines];
    }
}
