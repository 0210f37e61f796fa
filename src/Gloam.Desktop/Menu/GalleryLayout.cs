using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.SceneFiles;


namespace Gloam.Desktop.Menu;

/// <summary>One scene the menu offers: its name (what loads it) and its header.</summary>
internal sealed record GalleryEntry(string Name, SceneHeader Header);

/// <summary>
/// Where the menu puts things, in GUI pixels with the origin at the top left of the scrolling content: a heading per
/// group and a grid of cards under it, as many columns as the width takes. Groups come in a fixed order (the known
/// ones first, others by name, then scenes without a group); cards keep the order they were given in.
/// </summary>
internal sealed class GalleryLayout
{
    public const float CardWidth = 430f, CardHeight = 116f, Gap = 18f, HeadingHeight = 40f, SectionGap = 14f, Margin = 32f;
    /// <summary>The menu groups in the order they appear; any other group follows them by name.</summary>
    public static readonly string[] GroupOrder = ["lights", "gestures", "creatures", "effects", "levels", "engine"];

    /// <summary>A group's heading and the range of <see cref="Cards"/> under it.</summary>
    public readonly record struct Section(string Group, string Heading, Rect HeadingRect, int FirstCard, int CardCount);

    public List<Section> Sections { get; } = [];
    /// <summary>Every card, section by section, with its entry.</summary>
    public List<(GalleryEntry Entry, Rect Rect)> Cards { get; } = [];
    /// <summary>Height of all the content, bottom margin included.</summary>
    public float ContentHeight { get; private set; }
    public int Columns { get; private set; }

    /// <summary>Lays out <paramref name="entries"/> (menu scenes left out) in a view <paramref name="viewWidth"/> GUI pixels wide, starting at <paramref name="top"/>.</summary>
    public static GalleryLayout Build(IReadOnlyList<GalleryEntry> entries, float viewWidth, float top)
    {
        var layout = new GalleryLayout();
        layout.Columns = Math.Max(1, (int)((viewWidth - 2f * Margin + Gap) / (CardWidth + Gap)));
        float gridWidth = layout.Columns * CardWidth + (layout.Columns - 1) * Gap;
        // A single column narrower than a card shrinks the card to the view.
        float cardWidth = MathF.Min(CardWidth, MathF.Max(160f, viewWidth - 2f * Margin));
        if (layout.Columns == 1) gridWidth = cardWidth;
        float left = MathF.Max(Margin * 0.5f, (viewWidth - gridWidth) * 0.5f);
        float y = top;
        foreach (var group in OrderedGroups(entries))
        {
            int first = layout.Cards.Count;
            var headingRect = new Rect(left, y, gridWidth, HeadingHeight);
            y += HeadingHeight;
            int column = 0;
            foreach (var e in entries)
            {
                if (GroupOf(e) != group) continue;
                if (column == layout.Columns) { column = 0; y += CardHeight + Gap; }
                layout.Cards.Add((e, new Rect(left + column * (cardWidth + Gap), y, cardWidth, CardHeight)));
                column++;
            }
            y += CardHeight + Gap + SectionGap;
            layout.Sections.Add(new Section(group, Heading(group), headingRect, first, layout.Cards.Count - first));
        }
        layout.ContentHeight = y + Margin;
        return layout;
    }

    private static string GroupOf(GalleryEntry e) => e.Header.Group.ToLowerInvariant();

    private static List<string> OrderedGroups(IReadOnlyList<GalleryEntry> entries)
    {
        var present = new List<string>();
        foreach (var e in entries)
        {
            string g = GroupOf(e);
            if (g != DesktopScenes.MenuGroup && !present.Contains(g)) present.Add(g);
        }
        present.Sort((a, b) =>
        {
            int ia = Rank(a), ib = Rank(b);
            return ia != ib ? ia.CompareTo(ib) : string.CompareOrdinal(a, b);
        });
        return present;
    }

    private static int Rank(string group)
    {
        int i = Array.IndexOf(GroupOrder, group);
        if (i >= 0) return i;
        return group == SceneHeader.DefaultGroup ? int.MaxValue : GroupOrder.Length;
    }

    /// <summary>The heading shown for a group.</summary>
    public static string Heading(string group) => group switch
    {
        "lights" => "Lights and shadows",
        "gestures" => "Gestures",
        "creatures" => "Creatures",
        "effects" => "Effects",
        "levels" => "Levels",
        "engine" => "Engine demos",
        "other" => "Other scenes",
        _ => group.Length == 0 ? group : char.ToUpperInvariant(group[0]) + group[1..],
    };

    /// <summary>
    /// The card an arrow key moves to from card <paramref name="from"/>, in the grid as it is drawn: left and right go
    /// to the next card in the same row and stop at its ends, up and down go to the nearest card in the row above or
    /// below (across group headings too); Home and End go to the first and the last card.
    /// </summary>
    public int Move(int from, Key key)
    {
        if (Cards.Count == 0) return -1;
        if (from < 0 || from >= Cards.Count) return 0;
        switch (key)
        {
            case Key.Home: return 0;
            case Key.End: return Cards.Count - 1;
            case Key.LeftArrow:
            case Key.RightArrow:
            {
                var at = Cards[from].Rect;
                bool right = key == Key.RightArrow;
                int best = from;
                float bestDx = float.MaxValue;
                for (int i = 0; i < Cards.Count; i++)
                {
                    var r = Cards[i].Rect;
                    if (MathF.Abs(r.Y - at.Y) > 0.5f) continue;
                    float dx = right ? r.X - at.X : at.X - r.X;
                    if (dx > 0.5f && dx < bestDx) { best = i; bestDx = dx; }
                }
                return best;
            }
            case Key.UpArrow:
            case Key.DownArrow:
            {
                var at = Cards[from].Rect;
                bool down = key == Key.DownArrow;
                int best = from;
                float bestRow = float.MaxValue, bestDx = float.MaxValue;
                for (int i = 0; i < Cards.Count; i++)
                {
                    var r = Cards[i].Rect;
                    float dy = down ? r.Y - at.Y : at.Y - r.Y;
                    if (dy <= 0.5f) continue;
                    float dx = MathF.Abs(r.X - at.X);
                    if (dy < bestRow - 0.5f || (MathF.Abs(dy - bestRow) <= 0.5f && dx < bestDx)) { best = i; bestRow = dy; bestDx = dx; }
                }
                return best;
            }
            default: return from;
        }
    }

    /// <summary>Index of the card that opens scene <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string? name)
    {
        if (name is null) return -1;
        for (int i = 0; i < Cards.Count; i++) if (Cards[i].Entry.Name == name) return i;
        return -1;
    }

    /// <summary>The card under <paramref name="point"/> (content space), or -1.</summary>
    public int CardAt(Vec2 point)
    {
        for (int i = 0; i < Cards.Count; i++) if (Cards[i].Rect.Contains(point)) return i;
        return -1;
    }
}
