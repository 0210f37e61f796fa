/*
 * Lets the user pick a clip of an animation, play it and drag through it, all by way of the
 * editor's shared preview. AnimationRows runs on each pass of the panel and keeps no state of its
 * own: it reads the preview's target, clip and time, and sends clicks and drags back to it. Shown
 * turns the preview's running time into the position that the slider and the label display.
 */
using Gloam.Engine.Animations;
using Gloam.Engine.Mathematics;
using Gloam.Engine.UI;

namespace Gloam.Desktop.EditMode;

// An animation's clips with a scrubber, in edit mode: the preview poses the object without changing the scene.
internal sealed partial class InspectorPanel
{
    private const string PreviewText = "Preview", PreviewPlayText = "Play", PreviewPauseText = "Pause", PreviewStopText = "Stop", SecondsText = "s";
    private const string PlayPreviewName = "Play preview", PausePreviewName = "Pause preview", StopPreviewName = "Stop preview";

    private void AnimationRows(Animation animation)
    {
        if (_editor.Mode != EditorMode.Edit) return;
        var states = animation.States;
        if (states.Count == 0) return;
        var preview = _editor.Preview;
        bool mine = ReferenceEquals(preview.Target, animation);
        // The preview's clip wins while this animation is being previewed, then the clip assigned
        // to it, then the first state. It is read before the rows below, so a click on another
        // clip reaches the controls on the next pass.
        string clip = mine ? preview.Clip! : animation.Clip?.Name ?? states[0].Name;
        _y += 2f;
        EditorGui.Label(NextRow(), PreviewText, EditorGui.Dim);
        for (int i = 0; i < states.Count; i++)
        {
            var row = NextRow();
            var name = states[i].Name;
            if (EditorGui.Row(new Rect(row.X + 12f, row.Y, row.Width - 12f, row.Height), name, mine && name == preview.Clip)) preview.Scrub(animation, name, 0f);
        }
        if (animation[clip] is not { } state) return;
        var controls = NextRow();
        bool playing = mine && preview.Playing;
        if (EditorGui.Button(new Rect(controls.X + 12f, controls.Y, 56f, controls.Height), playing ? PreviewPauseText : PreviewPlayText, playing, playing ? PausePreviewName : PlayPreviewName))
            preview.TogglePlay(animation, clip);
        if (EditorGui.Button(new Rect(controls.X + 72f, controls.Y, 48f, controls.Height), PreviewStopText, name: StopPreviewName) && mine) preview.Stop();
        float length = state.Length;
        float shown = mine ? Shown(preview.Time, length, state) : 0f;
        EditorGui.Label(new Rect(controls.XMax - 90f, controls.Y, 70f, controls.Height), _numbers.Text(MathF.Round(shown * 100f) / 100f), EditorGui.Text, TextAnchor.MiddleRight);
        EditorGui.Label(new Rect(controls.XMax - 18f, controls.Y, 16f, controls.Height), SecondsText, EditorGui.Dim);
        var scrub = NextRow();
        // The upper end stays above zero so that a clip of no length still gives the slider a
        // range.
        float picked = Engine.UI.Gui.HorizontalSlider(new Rect(scrub.X + 12f, scrub.Y + 2f, scrub.Width - 14f, scrub.Height - 4f), shown, 0f, MathF.Max(length, 0.0001f));
        if (picked != shown) preview.Scrub(animation, clip, picked);
    }

    /// <summary>The time as the clip shows it: within its length, as its wrap mode turns it.</summary>
    private static float Shown(float time, float length, AnimationState state)
    {
        // Written as a negation so that NaN is caught along with zero; either would make the
        // remainders below NaN.
        if (!(length > 0f)) return 0f;
        var wrap = state.WrapMode != WrapMode.Default ? state.WrapMode : state.Clip.WrapMode;
        if (wrap == WrapMode.PingPong)
        {
            // A round trip lasts twice the length. With a length of 2, time 3 shows 4 - 3 = 1 on
            // the way back, and time 5 shows 1 on the way out again.
            float t = time % (2f * length);
            return t <= length ? t : 2f * length - t;
        }
        return wrap == WrapMode.Loop ? time % length : Math.Clamp(time, 0f, length);
    }
}
