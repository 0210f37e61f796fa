using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Engine.Animations;

/// <summary>
/// A small on-screen panel for an <see cref="Animation"/>: one line per clip with its weight and a bar, and the
/// number keys 1 to 9 cross-fading to the clips in the order the component holds them. For scenes that show
/// animation off, and for looking at blends while authoring clips.
/// </summary>
public sealed class AnimationPanel : Component
{
    // Labels are made once per clip for each hundredth of weight, so drawing the panel formats no text.
    private const int WeightSteps = 100;

    /// <summary>The animation shown and driven.</summary>
    public Animation? target;
    /// <summary>Seconds a number key's cross-fade takes.</summary>
    public float fadeLength = 0.5f;
    /// <summary>Heading above the lines.</summary>
    public string title = "Clips";
    /// <summary>Top-left corner of the panel in GUI pixels.</summary>
    public Vec2 position = new(16f, 16f);
    /// <summary>Width of the panel in GUI pixels.</summary>
    public float width = 300f;
    /// <summary>Colour of the weight bars.</summary>
    public Rgba barColor = new(1f, 0.72f, 0.3f, 1f);

    private string[][] _labels = [];
    private GuiStyle? _track, _fill;

    /// <summary>Cross-fades the target to clip n when number key n (1 to 9) goes down this frame.</summary>
    protected internal override void OnUpdate()
    {
        if (target is null) return;
        var states = target.States;
        for (int i = 0; i < states.Count && i < 9; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i)) target.CrossFade(states[i].Name, fadeLength);
    }

    /// <summary>Draws the panel: the title, then one line per clip with its weight and a bar.</summary>
    protected internal override void OnGui()
    {
        if (target is null) return;
        var states = target.States;
        if (_labels.Length != states.Count) BuildLabels(states);
        const float line = 26f, pad = 10f;
        float height = pad * 2f + line * (states.Count + 1);
        Gui.Box(new Rect(position.X, position.Y, width, height), null);
        Gui.Label(new Rect(position.X + pad, position.Y + pad, width - 2f * pad, line), title);
        _track ??= new GuiStyle("AnimationPanel track") { Normal = new GuiStyleState { Background = new Rgba(1f, 1f, 1f, 0.12f) } };
        _fill ??= new GuiStyle("AnimationPanel bar");
        _fill.Normal.Background = barColor;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            float y = position.Y + pad + line * (i + 1);
            int step = (int)MathF.Round(Mathf.Clamp01(s.Weight) * WeightSteps);
            Gui.Label(new Rect(position.X + pad, y, width * 0.55f, line), _labels[i][step]);
            float barLeft = position.X + width * 0.6f, barWidth = width * 0.4f - pad;
            Gui.Box(new Rect(barLeft, y + 7f, barWidth, line - 14f), null, _track);
            if (step > 0) Gui.Box(new Rect(barLeft, y + 7f, barWidth * step / WeightSteps, line - 14f), null, _fill);
        }
    }

    private void BuildLabels(IReadOnlyList<AnimationState> states)
    {
        _labels = new string[states.Count][];
        for (int i = 0; i < states.Count; i++)
        {
            var labels = _labels[i] = new string[WeightSteps + 1];
            string key = i < 9 ? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : " ";
            for (int w = 0; w <= WeightSteps; w++)
                labels[w] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{key}  {states[i].Name}  {w / (float)WeightSteps:0.00}");
        }
    }
}
