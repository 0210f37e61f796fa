using System.Globalization;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Effects;
using Gloam.Game.Shared;


namespace Gloam.Game.Demos;

/// <summary>
/// Shows, top left, how many objects tagged "blood" the scene holds against the bound of its blood splatter, and
/// under it what the bound does: a click that reaches it clears the oldest, so one fewer stay. The count stopping
/// short of the bound then reads as the rule it is.
/// </summary>
public sealed class BloodCounter : Component
{
    private const float Left = 12f, Top = 12f, MinWidth = 300f, Padding = 12f, LineHeight = 24f, RuleHeight = 20f, RuleSize = 13f;
    private static readonly Rgba RuleColor = new(0.78f, 0.8f, 0.86f, 1f);

    /// <summary>The splatter whose bound is shown; without it only the count is.</summary>
    public BloodSplatterScript? splatter;

    private readonly List<SceneObject> _found = [];
    private readonly GuiStyle _ruleStyle = new("blood rule") { FontSize = RuleSize, Alignment = TextAnchor.MiddleLeft, TextShadow = new(0f, 0f, 0f, 0.75f) };
    private CountLabel _label = new("Blood effects: ");
    private string _rule = "";
    private float _width = MinWidth;
    private int _count;

    /// <summary>Makes the heading and the rule line from the splatter's bound, once, and sizes the box to fit them.</summary>
    protected override void OnStart()
    {
        _ruleStyle.Normal.Text = RuleColor;
        if (!splatter.Exists()) return;
        int bound = splatter!.maxAmountBloodClones;
        _label = new CountLabel($"Blood effects (bound {bound}): ");
        // The splat counts its new clone before it clears: reaching the bound leaves one fewer.
        _rule = "At most " + Math.Max(0, bound - 1).ToString(CultureInfo.CurrentCulture) + " kept: reaching "
            + bound.ToString(CultureInfo.CurrentCulture) + " clears the oldest";
        _width = MathF.Max(MinWidth, GuiFont.Measure(_rule, RuleSize).X + 2f * Padding + 8f);
    }

    /// <summary>Counts the objects tagged "blood".</summary>
    protected override void OnUpdate()
    {
        _found.Clear();
        Runtime.FindObjectsWithTag("blood", _found);
        _count = _found.Count;
    }

    /// <summary>Draws the box with the count and, when a splatter is set, the rule under it.</summary>
    protected override void OnGui()
    {
        bool rule = _rule.Length > 0;
        Gui.Box(new Rect(Left, Top, _width, rule ? 6f + LineHeight + RuleHeight + 4f : 30f), null);
        Gui.Label(new Rect(Left + Padding, Top + 4f, _width - Padding, LineHeight), _label.Text(_count));
        // The skin's label pads its text by two pixels; the rule lines up with it.
        if (rule) Gui.Label(new Rect(Left + Padding + 2f, Top + 4f + LineHeight, _width - Padding - 2f, RuleHeight), _rule, _ruleStyle);
    }
}
