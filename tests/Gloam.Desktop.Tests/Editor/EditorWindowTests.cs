/*
 * Runs the editor inside a real window and checks what reaches the screen and the system
 * clipboard. Each test turns the shared host's editor on, builds a small scene in edit mode, then
 * either renders frames and samples pixels or drives the editor's commands. The editor must be on
 * before host.Editor is used, and a finally block turns it off again because the host outlives the
 * test.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Desktop.Tests;

/// <summary>The editor as the window paints it: the toolbar over the scene, the gizmos over the view.</summary>
[Collection(WindowCollection.Name)]
public sealed class EditorWindowTests(WindowFixture window)
{
    [WindowFact]
    public void The_toolbar_covers_the_top_and_a_colliders_outline_is_drawn_over_the_scene_in_edit_mode()
    {
        var host = window.Host;
        host.WithEditor = true;
        try
        {
            Camera? camera = null;
            window.NewScene(_ =>
            {
                var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
                cam.Transform.Position = new Vec3(0f, 0f, -10f);
                camera = cam.AddComponent<Camera>();
                camera.OrthographicSize = 5f;
                camera.BackgroundColor = Rgba.Black;
                var box = new SceneObject("Box");
                box.AddComponent<BoxCollider2D>().Size = new Vec2(4f, 4f);
            }, isPlaying: false);
            host.Editor!.PanelsVisible = false;
            var frame = window.Render(3);

            // Pixel rows count upward from the bottom here, so Height - 3 lies just below the
            // window's top edge.
            var top = frame.GetPixel(WindowFixture.Width / 2, WindowFixture.Height - 3);
            // The camera clears to black, so a red above 10 with more blue than red can't be bare
            // background.
            Assert.True(top.R is > 10 and < 45 && top.B > top.R, $"toolbar pixel {top}");
            // The box's left edge at x = -2, halfway up: the gizmo's green.
            var s = camera!.WorldToScreenPoint(new Vec3(-2f, 0f, 0f));
            // The sampled edge is vertical: X is rounded to hit its thin column, while any row
            // near the middle will do for Y.
            var edge = frame.GetPixel((int)MathF.Round(s.X), (int)s.Y);
            Assert.True(edge.G > 120 && edge.G > edge.R + 40, $"outline pixel {edge}");
            // Twelve pixels right of the edge is inside the box, where a filled shape instead of
            // an outline would show green.
            var inside = frame.GetPixel((int)s.X + 12, (int)s.Y);
            Assert.True(inside.G < 20, $"inside the box {inside}");
        }
        finally { host.WithEditor = false; }
    }

    [WindowFact]
    public void Copy_puts_scene_text_on_the_systems_clipboard_and_paste_reads_what_another_program_put_there()
    {
        var host = window.Host;
        host.WithEditor = true;
        try
        {
            SceneObject? crate = null;
            window.NewScene(_ =>
            {
                var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
                cam.Transform.Position = new Vec3(0f, 0f, -10f);
                cam.AddComponent<Camera>();
                crate = new SceneObject("Crate");
                crate.Transform.Position = new Vec3(1f, 2f, 0f);
                crate.AddComponent<BoxCollider2D>();
            }, isPlaying: false);
            var editor = host.Editor!;
            Assert.IsType<EditMode.RaylibClipboard>(editor.Clipboard);
            editor.Select(crate);

            Assert.True(editor.Commands.Copy());
            Assert.StartsWith("- name: 'Crate'\n  position: [1, 2, 0]\n", Raylib_cs.Raylib.GetClipboardText_());

            // As a text editor would leave it: typed by hand, indented as under a scene file's objects:.
            Raylib_cs.Raylib.SetClipboardText("  - name: Typed\n    position: [3, 1, 0]\n");
            // Copy left the crate's text on the clipboard, so getting Typed at (3, 1, 0) shows
            // that Paste reads the clipboard's present content.
            var made = Assert.Single(editor.Commands.Paste());
            Assert.Equal(("Typed", new Vec3(3f, 1f, 0f)), (made.Name, made.Transform.Position));
        }
        finally { host.WithEditor = false; }
    }
}
