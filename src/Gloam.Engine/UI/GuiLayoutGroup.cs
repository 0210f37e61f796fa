using Gloam.Engine.Mathematics;

namespace Gloam.Engine.UI;

/// <summary>One slot of automatic layout: a control or a nested group, with its wanted and given size.</summary>
internal struct GuiLayoutEntry
{
    public float MinW, MaxW, MinH, MaxH;
    public bool StretchW, StretchH;
    /// <summary>Set when an option fixed the stretch, so a nested group's contents do not override it.</summary>
    public bool StretchFixedW, StretchFixedH;
    public GuiOffset Margin;
    public Rect Rect;
    public GuiLayoutGroup? Group;

    public readonly float Min(bool x) => x ? MinW : MinH;
    public readonly float Max(bool x) => x ? MaxW : MaxH;
    public readonly bool Stretch(bool x) => x ? StretchW : StretchH;
    public readonly float Before(bool x) => x ? Margin.Left : Margin.Top;
    public readonly float After(bool x) => x ? Margin.Right : Margin.Bottom;
}

/// <summary>
/// A row or column of automatic layout. The layout run records entries; when its root closes, sizes are worked out
/// per axis (wanted sizes bottom-up, given rectangles top-down), and later runs read the rectangles back in call order.
/// Gaps between neighbours are the larger of the two facing margins; the group's padding surrounds its entries.
/// </summary>
internal sealed class GuiLayoutGroup
{
    public readonly List<GuiLayoutEntry> Entries = [];
    public bool Vertical;
    public int Cursor;
    public GuiOffset Padding;
    /// <summary>Rectangle an area or window root fills, in the root's own coordinates.</summary>
    public Rect RootRect;
    public Rect Rect;
    // Sizes the group wants, filled by Measure.
    public float MinW, MinH;
    public bool StretchW, StretchH;

    public void Reset(bool vertical)
    {
        Entries.Clear();
        Vertical = vertical;
        Cursor = 0;
        Padding = default;
        RootRect = default;
        Rect = default;
        MinW = MinH = 0f;
        StretchW = StretchH = false;
    }

    /// <summary>Lays out a closed root over <see cref="RootRect"/>.</summary>
    public void LayoutAsRoot()
    {
        Measure(true);
        Place(true, RootRect.X, RootRect.Width);
        Measure(false);
        Place(false, RootRect.Y, RootRect.Height);
    }

    private bool Stacks(bool x) => Vertical != x;

    /// <summary>Wanted size along one axis, for this group and every nested one.</summary>
    private void Measure(bool x)
    {
        float total = 0f, prevAfter = 0f;
        bool stretch = false;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Entries);
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            if (e.Group is { } g)
            {
                g.Measure(x);
                // A group's own options (fixed size, expand) were stored on its entry; they bound what it wants.
                float gmin = x ? g.MinW : g.MinH;
                bool gstretch = x ? g.StretchW : g.StretchH;
                if (x) { e.MinW = MathF.Min(MathF.Max(gmin, e.MinW), e.MaxW); if (!e.StretchFixedW) e.StretchW = gstretch; }
                else { e.MinH = MathF.Min(MathF.Max(gmin, e.MinH), e.MaxH); if (!e.StretchFixedH) e.StretchH = gstretch; }
            }
            stretch |= e.Stretch(x);
            if (Stacks(x))
            {
                total += (i == 0 ? e.Before(x) : MathF.Max(prevAfter, e.Before(x))) + e.Min(x);
                prevAfter = e.After(x);
            }
            else total = MathF.Max(total, e.Before(x) + e.Min(x) + e.After(x));
        }
        if (Stacks(x)) total += prevAfter;
        total += x ? Padding.Horizontal : Padding.Vertical;
        if (x) { MinW = total; StretchW = stretch; }
        else { MinH = total; StretchH = stretch; }
    }

    /// <summary>Gives this group the span [<paramref name="pos"/>, pos + size) along one axis and places its entries.</summary>
    private void Place(bool x, float pos, float size)
    {
        Rect = x ? new Rect(pos, Rect.Y, size, Rect.Height) : new Rect(Rect.X, pos, Rect.Width, size);
        float padBefore = x ? Padding.Left : Padding.Top;
        float padAfter = x ? Padding.Right : Padding.Bottom;
        float inner = size - padBefore - padAfter;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Entries);
        if (Stacks(x))
        {
            float wanted = (x ? MinW : MinH) - padBefore - padAfter;
            float extra = inner - wanted;
            int stretchers = 0;
            for (int i = 0; i < span.Length; i++) if (span[i].Stretch(x)) stretchers++;
            float share = extra > 0f && stretchers > 0 ? extra / stretchers : 0f;
            float cursor = pos + padBefore, prevAfter = 0f;
            for (int i = 0; i < span.Length; i++)
            {
                ref var e = ref span[i];
                cursor += i == 0 ? e.Before(x) : MathF.Max(prevAfter, e.Before(x));
                float s = e.Min(x) + (e.Stretch(x) ? share : 0f);
                s = MathF.Min(s, e.Max(x));
                SetSpan(ref e, x, cursor, s);
                cursor += s;
                prevAfter = e.After(x);
            }
        }
        else
        {
            for (int i = 0; i < span.Length; i++)
            {
                ref var e = ref span[i];
                float avail = inner - e.Before(x) - e.After(x);
                float start = pos + padBefore + e.Before(x);
                float s;
                if (e.Stretch(x)) s = MathF.Min(MathF.Max(avail, e.Min(x)), e.Max(x));
                else
                {
                    s = e.Min(x);
                    // Rows centre their items across, so a short slider sits level with a taller label.
                    if (!x && avail > s) start += (avail - s) * 0.5f;
                }
                SetSpan(ref e, x, start, s);
            }
        }
    }

    private static void SetSpan(ref GuiLayoutEntry e, bool x, float start, float size)
    {
        e.Rect = x ? new Rect(start, e.Rect.Y, size, e.Rect.Height) : new Rect(e.Rect.X, start, e.Rect.Width, size);
        e.Group?.Place(x, start, size);
    }
}
