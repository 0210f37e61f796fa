using Gloam.Engine.Animations;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;


namespace Gloam.Game.Demos;

/// <summary>
/// Plays the clips of the object's <see cref="Animation"/> in turn, cross-fading from one to the next, and shows the
/// object's title and the clip playing in a label that follows the object on screen.
/// </summary>
[RequireComponent(typeof(Animation))]
public sealed class ClipShowcase : Component
{
    /// <summary>The clips in the order they play; empty plays every clip of the animation.</summary>
    public string[] clips = [];
    /// <summary>Seconds each clip plays before the next fades in.</summary>
    public float interval = 4f;
    /// <summary>Seconds of each cross-fade.</summary>
    public float fade = 0.4f;
    /// <summary>Name shown above the object.</summary>
    public string title = "";
    /// <summary>World units above the object's origin where the label sits.</summary>
    public float labelHeight = 0.8f;

    private static readonly GuiStyle LabelStyle = new("clip showcase label")
    {
        Alignment = TextAnchor.MiddleCenter,
        FontSize = 16f,
        TextShadow = new Rgba(0f, 0f, 0f, 0.85f),
        Normal = new GuiStyleState { Background = new Rgba(0.05f, 0.06f, 0.08f, 0.55f), Text = new Rgba(1f, 0.96f, 0.88f, 1f) },
    };

    private Animation? _animation;
    private int _index;
    private float _timer;
    private string _label = "";
    private string[] _labels = [];

    /// <summary>Takes every clip of the animation when none are listed, makes the labels and starts the first clip.</summary>
    protected override void OnStart()
    {
        _animation = GetComponent<Animation>();
        if (_animation is null) return;
        if (clips.Length == 0)
        {
            var states = _animation.States;
            clips = new string[states.Count];
            for (int i = 0; i < clips.Length; i++) clips[i] = states[i].Name;
        }
        // Labels are made once: the GUI pass then formats nothing.
        _labels = new string[clips.Length];
        for (int i = 0; i < clips.Length; i++) _labels[i] = (title.Length > 0 ? title + " · " : "") + clips[i];
        if (clips.Length > 0) Show(0, fadeIn: false);
    }

    /// <summary>Counts frame time and, once <see cref="interval"/> has passed, cross-fades to the next clip from its start.</summary>
    protected override void OnUpdate()
    {
        if (_animation is null || clips.Length == 0) return;
        _timer += Time.DeltaTime;
        if (_timer > interval) Show((_index + 1) % clips.Length, fadeIn: true);
    }

    private void Show(int index, bool fadeIn)
    {
        _index = index;
        _timer = 0f;
        _label = _labels[index];
        _animation!.Rewind(clips[index]);
        if (fadeIn) _animation.CrossFade(clips[index], fade);
        else _animation.Play(clips[index]);
    }

    /// <summary>Draws the label above the object where the main camera sees it; nothing while the object is behind the camera.</summary>
    protected override void OnGui()
    {
        if (_label.Length == 0 || Camera.Main is not { } camera) return;
        var p = camera.WorldToScreenPoint(Transform.Position + new Vec3(0f, labelHeight, 0f));
        if (p.Z <= 0f) return;
        // Screen points count up from the bottom; the GUI counts down from the top.
        Gui.Label(new Rect(p.X - 110f, Screen.Height - p.Y - 14f, 220f, 28f), _label, LabelStyle);
    }
}
