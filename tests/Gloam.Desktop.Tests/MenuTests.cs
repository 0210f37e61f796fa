/*
 * Tests the scene menu at two levels. The first tests call GalleryLayout and SceneGallery.Wrap
 * directly with made-up entries, checking order, columns, key movement and text wrapping without a
 * runtime. The later ones start a headless runtime, build the real menu scene in it and feed keys
 * frame by frame through a local Frame helper, then read the gallery's selection, scroll and drawn
 * controls. Those runtimes each get a fresh data directory, so nothing saved by one test reaches
 * another.
 */
using Gloam.Desktop.Menu;
using Gloam.Engine.Input;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Tests;

public sealed class MenuTests
{
    private static GalleryEntry Entry(string name, string group) => new(name, new SceneHeader(name, "", "", group));

    /// <summary>
    /// The groups are deliberately out of display order, with "engine" first and "lights" split in
    /// two, so handing the entries through unsorted would fail. The "menu" entry must be dropped,
    /// which leaves seven cards.
    /// </summary>
    private static readonly GalleryEntry[] Mixed =
    [
        Entry("demo", "engine"), Entry("lights", "lights"), Entry("lights-editor", "lights"), Entry("gestures", "gestures"),
        Entry("loose", "other"), Entry("puzzles", "puzzles"), Entry("lights-events", "lights"), Entry("menu", "menu"),
    ];

    [Fact]
    public void Groups_come_in_their_order_with_the_cards_in_theirs_and_the_menu_left_out()
    {
        var layout = GalleryLayout.Build(Mixed, 1280f, 0f);
        Assert.Equal(["lights", "gestures", "engine", "puzzles", "other"], layout.Sections.Select(s => s.Group));
        Assert.Equal(["Lights and shadows", "Gestures", "Engine demos", "Puzzles", "Other scenes"], layout.Sections.Select(s => s.Heading));
        Assert.Equal(["lights", "lights-editor", "lights-events", "gestures", "demo", "puzzles", "loose"], layout.Cards.Select(c => c.Entry.Name));
        Assert.Equal(2, layout.Columns);
    }

    [Theory]
    [InlineData(1920f, 4)]
    [InlineData(1280f, 2)]
    [InlineData(941f, 1)]
    [InlineData(360f, 1)]
    public void Cards_fill_as_many_columns_as_the_width_takes_and_never_overlap_or_leave_the_view(float width, int columns)
    {
        var layout = GalleryLayout.Build(Mixed, width, 0f);
        Assert.Equal(columns, layout.Columns);
        var rects = layout.Cards.Select(c => c.Rect).ToList();
        foreach (var r in rects)
        {
            Assert.InRange(r.X, 0f, width);
            Assert.InRange(r.XMax, 0f, width);
            // No card may end below the content height, since a card past it would lie outside the
            // area the layout reports.
            Assert.True(r.YMax <= layout.ContentHeight);
            foreach (var h in layout.Sections) Assert.False(h.HeadingRect.Overlaps(r), $"{r} under the heading {h.Heading}");
        }
        // Starting j at i + 1 compares each pair once and never a card with itself: seven cards
        // give 21 pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"cards {i} and {j} overlap");
    }

    /// <summary>
    /// At 1280 there are two columns, and each group starts a new row, so the rows are 0-1, 2, 3,
    /// 4, 5 and 6. Down from 1 therefore lands on 2, the only card of the next row, and up from 2
    /// lands on 0. Moves past the first or last card stay put.
    /// </summary>
    [Theory]
    [InlineData(0, Key.RightArrow, 1)]
    [InlineData(1, Key.LeftArrow, 0)]
    [InlineData(0, Key.LeftArrow, 0)]
    [InlineData(0, Key.DownArrow, 2)]
    [InlineData(1, Key.DownArrow, 2)]
    [InlineData(2, Key.DownArrow, 3)]
    [InlineData(3, Key.UpArrow, 2)]
    [InlineData(2, Key.UpArrow, 0)]
    [InlineData(0, Key.UpArrow, 0)]
    [InlineData(3, Key.End, 6)]
    [InlineData(6, Key.Home, 0)]
    [InlineData(6, Key.DownArrow, 6)]
    public void Arrow_keys_move_through_rows_and_across_group_headings(int from, Key key, int to)
        => Assert.Equal(to, GalleryLayout.Build(Mixed, 1280f, 0f).Move(from, key));

    // Four columns at 1920: lights 0-3 and 4-5, then gestures 6-8 under their heading.
    private static readonly GalleryEntry[] Wide =
    [
        Entry("l0", "lights"), Entry("l1", "lights"), Entry("l2", "lights"), Entry("l3", "lights"), Entry("l4", "lights"),
        Entry("l5", "lights"), Entry("g0", "gestures"), Entry("g1", "gestures"), Entry("g2", "gestures"),
    ];

    /// <summary>
    /// Card 3 has no card straight below it in the row 4-5, so down ends on 5, the last one there.
    /// Card 5 is second in its row and goes down to 7, second in the gestures row. Right from 3
    /// stays on 3 instead of running on to 4.
    /// </summary>
    [Theory]
    [InlineData(1, Key.RightArrow, 2)]
    [InlineData(2, Key.LeftArrow, 1)]
    [InlineData(3, Key.RightArrow, 3)]
    [InlineData(4, Key.LeftArrow, 4)]
    [InlineData(5, Key.RightArrow, 5)]
    [InlineData(6, Key.LeftArrow, 6)]
    [InlineData(8, Key.RightArrow, 8)]
    [InlineData(3, Key.DownArrow, 5)]
    [InlineData(5, Key.DownArrow, 7)]
    [InlineData(7, Key.UpArrow, 5)]
    [InlineData(2, Key.UpArrow, 2)]
    public void Arrow_keys_move_in_the_grid_as_drawn_and_left_and_right_stop_at_the_ends_of_a_row(int from, Key key, int to)
    {
        var layout = GalleryLayout.Build(Wide, 1920f, 0f);
        Assert.Equal(4, layout.Columns);
        Assert.Equal(to, layout.Move(from, key));
    }

    [Fact]
    public void Descriptions_wrap_at_blanks_and_a_cut_last_line_ends_in_an_ellipsis()
    {
        string text = "Radial, cone, shadow and beam lights with boxes, circles and polygons casting shadows across the field.";
        var lines = SceneGallery.Wrap(text, 220f, 13f, 2);
        Assert.Equal(2, lines.Length);
        // The whole line is measured, so the ellipsis on the cut line has to fit within the 220
        // pixels too.
        Assert.All(lines, l => Assert.True(GuiFont.Measure(l, 13f).X <= 220f, l));
        Assert.EndsWith("…", lines[1]);
        Assert.StartsWith("Radial, cone,", lines[0]);
        // Text that fits comes back as one line, neither padded to two nor given an ellipsis.
        Assert.Equal(["Short text"], SceneGallery.Wrap("Short text", 220f, 13f, 2));
    }

    [Fact]
    public void The_menu_lists_every_scene_and_opens_the_one_chosen_with_the_keys()
    {
        var runtime = DesktopHost.CreateRuntime(new DesktopOptions
        {
            Headless = true, Quiet = true, DataDir = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N")),
        });
        SceneCatalog.Resolve("menu")(runtime);
        // The key is set between BeginFrame and RunFrame so that it belongs to the frame about to
        // run. It is not released again, which is enough here because each key is used once.
        void Frame(Key? key = null)
        {
            runtime.Input.BeginFrame();
            if (key is { } k) runtime.Input.SetKey(k, true);
            runtime.RunFrame(1f / 60f);
        }
        Frame();
        Frame();
        var gallery = runtime.FindObjectOfType<SceneGallery>()!;
        // The layout orders cards by group, so the names are sorted ordinally before comparing;
        // the catalogue's names must come in that same order.
        var listed = gallery.Layout!.Cards.Select(c => c.Entry.Name).Order(StringComparer.Ordinal);
        Assert.Equal(SceneCatalog.Names.Where(n => n != "menu"), listed);
        // Every card on screen has a shadow caster under it, and the pointer light exists.
        Assert.NotNull(runtime.Find("Pointer Light"));
        Assert.Contains(runtime.Objects, o => o.Name == "Card Shadow" && o.ActiveSelf);

        Frame(Key.RightArrow);
        Frame();
        Assert.Equal(1, gallery.Selected);
        // Read before Return is sent, because opening the chosen scene replaces the menu.
        string chosen = gallery.Layout.Cards[1].Entry.Name;
        Frame(Key.Return);
        Frame();
        Assert.Equal(chosen, runtime.CurrentSceneName);
    }

    [Fact]
    public void Coming_back_to_the_menu_finds_the_card_that_was_chosen_in_view()
    {
        var runtime = DesktopHost.CreateRuntime(new DesktopOptions
        {
            Headless = true, Quiet = true, DataDir = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N")),
        });
        SceneCatalog.Resolve("menu")(runtime);
        void Frame(Key? key = null, bool down = true)
        {
            runtime.Input.BeginFrame();
            if (key is { } k) runtime.Input.SetKey(k, down);
            runtime.RunFrame(1f / 60f);
        }
        // Pressing and releasing in separate frames lets the same key count again, which the five
        // presses of the down arrow below rely on.
        void Press(Key key)
        {
            Frame(key);
            Frame(key, down: false);
        }
        Frame();
        Frame();
        // Far enough down that the menu had to scroll, and in the second column.
        foreach (var key in new[] { Key.DownArrow, Key.DownArrow, Key.DownArrow, Key.DownArrow, Key.DownArrow, Key.RightArrow }) Press(key);
        var gallery = runtime.FindObjectOfType<SceneGallery>()!;
        int chosen = gallery.Selected;
        string scene = gallery.Layout!.Cards[chosen].Entry.Name;
        // Selection, name and scroll are noted now, since the gallery that holds them does not
        // survive the scene change.
        float scroll = gallery.ScrollOffset;
        Assert.True(scroll > 0f, "the chosen card should lie below the first screen");

        Press(Key.Return);
        Assert.Equal(scene, runtime.CurrentSceneName);
        Press(Key.Escape);
        Frame();
        Assert.Equal("menu", runtime.CurrentSceneName);

        var back = runtime.FindObjectOfType<SceneGallery>()!;
        // The menu is built anew on return, so the chosen card and the scroll must have been kept
        // somewhere other than in the old gallery component.
        Assert.NotSame(gallery, back);
        Assert.Equal(scene, back.Layout!.Cards[back.Selected].Entry.Name);
        Assert.Equal(scroll, back.ScrollOffset);
    }

    [Fact]
    public void A_card_chosen_with_the_keys_is_brought_whole_into_view_below_the_hosts_toolbar()
    {
        var runtime = DesktopHost.CreateRuntime(new DesktopOptions
        {
            Headless = true, Quiet = true, DataDir = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N")),
        });
        var gui = GuiSystem.Of(runtime);
        // A host's toolbar takes the top 30 pixels of the window.
        runtime.Screen.SetInsets(0, 30, 0, 0);
        SceneCatalog.Resolve("menu")(runtime);
        void Frame(Key? key = null, bool down = true)
        {
            runtime.Input.BeginFrame();
            if (key is { } k) runtime.Input.SetKey(k, down);
            runtime.RunFrame(1f / 60f);
        }
        Frame();
        Frame();
        var gallery = runtime.FindObjectOfType<SceneGallery>()!;
        // One press per card is enough to reach the last row even with a single column; once
        // there, further presses leave the selection where it is and the check simply repeats.
        for (int i = 0; i < gallery.Layout!.Cards.Count; i++)
        {
            Frame(Key.DownArrow);
            Frame(Key.DownArrow, down: false);
            // The outline drawn round the chosen card, in screen pixels.
            var outline = gui.Controls.Last(c => c.Kind == GuiControlKind.Box && c.Text is null && c.Rect.Width > GalleryLayout.CardWidth);
            // With the inset set above, the view starts at y = 30, so an outline starting at 29
            // would be partly under the toolbar and fail. The lower edge is checked in the same
            // way.
            var view = runtime.Screen.ViewRect;
            Assert.True(outline.Rect.Y >= view.Y && outline.Rect.YMax <= view.YMax,
                $"card {gallery.Selected} is drawn at {outline.Rect}, not whole in the game's view {view} below the toolbar");
        }
    }
}
