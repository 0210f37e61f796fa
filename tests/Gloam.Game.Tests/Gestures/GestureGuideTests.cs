/*
 * Plays the gesture demo headless through `GestureScene` and checks the guide that draws every
 * known gesture kind. Two tests drive strokes, typed text and button clicks through the scene's
 * driver, then run a frame before reading the controls, because the controls searched are those of
 * the latest frame. The other two call `MatchedKind` and `GestureDrawing.Render` directly, without
 * a scene. xUnit builds a new instance for each case, so each one gets an empty `_data` folder and
 * saved gestures can't leak between them.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.UI;
using Gloam.Game.Gestures;

namespace Gloam.Game.Tests.Gestures;

public sealed class GestureGuideTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_guide_shows_one_drawing_per_kind_added_kinds_included()
    {
        using var scene = new GestureScene(_data.Path);
        var guide = scene.Host.Runtime.FindObjectOfType<GestureGuide>()!;
        var kinds = scene.Demo.trainingSet.Select(g => g.Name).Distinct().ToList();
        // Compares order as well as content: the guide lists kinds in order of first appearance in
        // the training set.
        Assert.Equal(kinds, guide.Kinds.Select(k => k.Kind));
        // Pins the number of distinct shipped kinds, so adding or removing one in the training
        // data means changing this number.
        Assert.Equal(20, kinds.Count);

        scene.Stroke(new(200, 200), new(300, 400), new(400, 200));
        scene.TypeName("zigzag");
        scene.Driver.Click("Add");
        scene.Driver.Frame();

        Assert.Equal("zigzag", guide.Kinds[^1].Kind);
        Assert.Contains(scene.Driver.Controls, c => c.Text == "zigzag");
        // `Single` demands exactly one file and returns it, so the test needn't predict its name.
        var saved = Assert.Single(Directory.GetFiles(_data.Path));
        Assert.Equal($"Saved 'zigzag' to {_data.Path}/{Path.GetFileName(saved)}", guide.SavedLine);
    }

    [Fact]
    public void After_recognize_the_match_is_named_large_and_its_kind_is_marked()
    {
        using var scene = new GestureScene(_data.Path);
        scene.Circle(new Vec2(400, 360), 150);

        scene.Driver.Click("Recognize");
        scene.Driver.Frame();

        Assert.StartsWith("circle ", scene.Demo.message);
        Assert.Contains(scene.Driver.Controls, c => c.Kind == GuiControlKind.Label && c.Text == "Looks like: circle");
        Assert.Contains(scene.Driver.Controls, c => c.Kind == GuiControlKind.Texture && c.Rect.Contains(new Vec2(400, 360)));
        Assert.Empty(scene.Errors());
    }

    /// <summary>
    /// Only a trailing score is cut off. "my sign 0.5" keeps the space inside the name, and "No
    /// match", whose last word is no number, comes back whole.
    /// </summary>
    [Theory]
    [InlineData("heart 0.93", "heart")]
    [InlineData("five_point_star 1", "five_point_star")]
    [InlineData("my sign 0.5", "my sign")]
    [InlineData("No match", "No match")]
    public void The_matched_kind_is_read_off_the_result_label(string message, string kind)
        => Assert.Equal(kind, GestureGuide.MatchedKind(message));

    [Fact]
    public void A_drawing_is_upright_covers_its_strokes_and_does_not_join_one_stroke_to_the_next()
    {
        // A T whose stem, a second stroke, starts below the bar: the bar on top, a gap, the stem down the middle.
        var gesture = new Gesture([new Point(0, 0, 0), new Point(10, 0, 0), new Point(5, 4, 1), new Point(5, 10, 1)], "tee");

        var texture = GestureDrawing.Render(gesture, 32, new Rgba8(255, 255, 255, 255), thickness: 2f);

        // Texture rows run bottom-up: row 31 is the top of the picture.
        int Ink(int x, int fromTop) => texture.GetPixel(x, 31 - fromTop).A;
        int Row(int fromTop) => Enumerable.Range(0, 32).Max(x => Ink(x, fromTop));
        Assert.True(Ink(6, 4) > 200 && Ink(26, 4) > 200, "the bar runs across the top");
        Assert.True(Ink(16, 27) > 200, "the stem reaches the bottom");
        Assert.Equal(0, Ink(6, 27));
        // The gesture's 10 units of height cover roughly rows 4 to 27, so the stem's start at y =
        // 4 falls near row 13. Row 9 lies in the gap, and ink there would mean the two strokes
        // were joined.
        Assert.Equal(0, Row(9));
    }
}
