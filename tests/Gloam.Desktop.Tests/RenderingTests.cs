/*
 * Renders small scenes in the shared window and reads pixels back to check cameras, meshes,
 * materials, lights, sprites and lines; a few tests look at upload counts, allocations and the
 * screenshot file instead. Most build their scene inside window.NewScene with AddCamera and
 * MeshShapes.Spawn, call window.Render for a captured frame, and find the pixel to test with
 * PixelAtWorld. Expected positions thus come from the camera's own projection, which keeps the
 * tests independent of the window's size.
 */
using Gloam.Desktop.Rendering;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class RenderingTests(WindowFixture window)
{
    /// <summary>
    /// Three different channel values, 51, 102 and 153 in bytes, so that swapped channels would
    /// show up as a wrong colour.
    /// </summary>
    private static readonly Rgba Background = new(0.2f, 0.4f, 0.6f, 1f);

    /// <summary>
    /// The default position is ten units back on z, which puts everything spawned around z = 0 in
    /// front of the camera. It must be called inside NewScene's callback, so that the object
    /// belongs to the new scene.
    /// </summary>
    private static Camera AddCamera(bool orthographic = true, Vec3? position = null, Rgba? background = null)
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = position ?? new Vec3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = background ?? Background;
        return camera;
    }

    /// <summary>
    /// Alpha is left out of the comparison; only the three colour channels have to lie within the
    /// tolerance.
    /// </summary>
    private static void AssertColor(Rgba8 expected, Rgba8 actual, int tolerance, string where)
    {
        bool close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"{where}: expected {expected}, found {actual}");
    }

    /// <summary>
    /// Works because WorldToScreenPoint and GetPixel both count from the bottom left. The fractions
    /// are cut off, so test points should keep a little away from edges.
    /// </summary>
    private static Rgba8 PixelAtWorld(FrameCapture frame, Camera camera, Vec3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return frame.GetPixel((int)s.X, (int)s.Y);
    }

    [WindowFact]
    public void Camera_background_fills_the_frame()
    {
        window.NewScene(_ => AddCamera());
        var frame = window.Render();
        var expected = Background.ToRgba8();
        AssertColor(expected, frame.GetPixel(5, 5), 1, "bottom-left corner");
        AssertColor(expected, frame.GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2), 1, "centre");
        AssertColor(expected, frame.GetPixel(WindowFixture.Width - 5, WindowFixture.Height - 5), 1, "top-right corner");
    }

    public static TheoryData<bool, float, float, bool> MeshPlacements => new()
    {
        // orthographic, world x, world y, reversed winding
        { true, 0f, 0f, false },
        { true, 3f, 2f, false },
        { true, -4f, -3f, true },
        { false, 2f, -1.5f, false },
        { false, -2.5f, 1f, true },
    };

    [WindowTheory]
    [MemberData(nameof(MeshPlacements))]
    public void Mesh_is_drawn_where_its_world_position_says(bool orthographic, float x, float y, bool reversed)
    {
        Camera camera = null!;
        var red = new Rgba(1f, 0f, 0f, 1f);
        window.NewScene(_ =>
        {
            camera = AddCamera(orthographic);
            var mesh = MeshShapes.Quad(1f, 1f, red);
            // The same two triangles wound the other way round. The block must still appear, so
            // neither facing may be culled.
            if (reversed) mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
            MeshShapes.Spawn("Block", mesh, new Material(Shader.Find("VertexLit")!), new Vec3(x, y, 0f));
        });
        var frame = window.Render();
        AssertColor(red.ToRgba8(), PixelAtWorld(frame, camera, new Vec3(x, y, 0f)), 2, "block centre");
        // One unit to the right (+x) and one up (+y) of the block lies background: the axes are not mirrored.
        AssertColor(Background.ToRgba8(), PixelAtWorld(frame, camera, new Vec3(x + 1.2f, y, 0f)), 2, "right of the block");
        // 1.2 units from the centre is past the block's edge. With mirrored axes the centre check
        // would already fail for the rows placed off centre.
        AssertColor(Background.ToRgba8(), PixelAtWorld(frame, camera, new Vec3(x, y + 1.2f, 0f)), 2, "above the block");
    }

    [WindowFact]
    public void Later_camera_keeping_the_colour_draws_its_view_over_the_earlier_one()
    {
        Camera first = null!, second = null!;
        window.NewScene(_ =>
        {
            first = AddCamera();
            second = AddCamera(position: new Vec3(0f, 0f, -10f), background: Rgba.Green);
            // Takes away the tag AddCamera gave it, so that only the first camera is tagged as the
            // main one.
            second.SceneObject.Tag = "Untagged";
            // The higher depth makes this camera draw after the first.
            second.Depth = 1f;
            second.OrthographicSize = 10f;
            // Clears depth but keeps the colour, so the first camera's picture stays visible
            // wherever the second draws nothing.
            second.ClearFlags = CameraClearFlags.Depth;
            MeshShapes.Spawn("Block", MeshShapes.Quad(1f, 1f, Rgba.Red), new Material(Shader.Find("VertexLit")!), new Vec3(4f, 0f, 0f));
        });
        var frame = window.Render();
        // The first camera sees the block at x = 4; the zoomed-out second one at half the distance from the centre.
        AssertColor(Rgba.Red.ToRgba8(), PixelAtWorld(frame, first, new Vec3(4f, 0f, 0f)), 2, "first camera's block");
        AssertColor(Rgba.Red.ToRgba8(), PixelAtWorld(frame, second, new Vec3(4f, 0f, 0f)), 2, "second camera's block");
        // The second camera cleared no colour: its green background shows nowhere.
        AssertColor(Background.ToRgba8(), frame.GetPixel(5, 5), 1, "corner");
    }

    [WindowFact]
    public void Material_colour_tints_vertex_colour_and_nearer_meshes_cover_farther_ones()
    {
        Camera camera = null!;
        window.NewScene(_ =>
        {
            camera = AddCamera();
            var tint = new Material(Shader.Find("TwoDirectionalLights")!) { Color = new Rgba(0f, 1f, 0f, 1f) };
            tint.SetColor("_AmbientColor", Rgba.White);
            // Opaque: drawn with depth, so the nearer (smaller z) green covers the farther white one.
            MeshShapes.Spawn("Far", MeshShapes.Quad(2f, 2f, Rgba.White), new Material(Shader.Find("TwoDirectionalLights")!) { Color = Rgba.White }, new Vec3(0f, 0f, 1f));
            // Ten units from the camera, against eleven for the far quad, and small enough to lie
            // wholly in front of it.
            MeshShapes.Spawn("Near", MeshShapes.Quad(1f, 1f, Rgba.White), tint, new Vec3(0f, 0f, 0f));
        });
        var frame = window.Render();
        var centre = PixelAtWorld(frame, camera, Vec3.Zero);
        // Asking for low red and blue as well as high green rules out the white quad behind, whose
        // green would be just as high.
        Assert.True(centre.G > 200 && centre.R < 30 && centre.B < 30, $"centre should be the tinted green, found {centre}");
    }

    [WindowFact]
    public void Additive_radial_light_is_brighter_at_its_centre_than_at_its_rim()
    {
        Camera camera = null!;
        window.NewScene(_ =>
        {
            camera = AddCamera(background: Rgba.Black);
            var material = new Material(Shader.Find("RadialLight")!) { MainTexture = Texture2D.RadialFalloff() };
            // Light colours carry alpha 0: the light must add its colour whatever the alpha.
            var color = new Rgba(1f, 0.8f, 0.4f, 0f);
            // Centre and rim get the same vertex colour, so any fall in brightness has to come
            // from the falloff texture and not from blending between vertices.
            MeshShapes.Spawn("Light", MeshShapes.Disc(3f, 48, color, color), material, Vec3.Zero);
        });
        var frame = window.Render();
        var centre = PixelAtWorld(frame, camera, Vec3.Zero);
        // Samples at 0, 50 and 95 percent of the radius of 3, so a light of even brightness or one
        // with a hard edge would fail.
        var middle = PixelAtWorld(frame, camera, new Vec3(1.5f, 0f, 0f));
        var rim = PixelAtWorld(frame, camera, new Vec3(2.85f, 0f, 0f));
        Assert.True(centre.R > 200, $"centre should be bright, found {centre}");
        Assert.True(centre.R > middle.R && middle.R > rim.R, $"brightness should fall from centre {centre} over {middle} to rim {rim}");
        Assert.True(rim.R < 40, $"rim should be nearly dark, found {rim}");
    }

    [WindowFact]
    public void Additive_lights_add_up_over_what_is_below()
    {
        Camera camera = null!;
        window.NewScene(_ =>
        {
            camera = AddCamera(background: new Rgba(0.2f, 0.2f, 0.2f, 1f));
            var material = new Material(Shader.Find("RadialLight")!) { MainTexture = Texture2D.RadialFalloff() };
            // Each light uses a channel of its own, so the share of either can be read from the
            // sum and neither can hide the other's absence.
            var red = new Rgba(0.5f, 0f, 0f, 0f);
            var blue = new Rgba(0f, 0f, 0.5f, 0f);
            MeshShapes.Spawn("Red", MeshShapes.Disc(3f, 48, red, red), material, Vec3.Zero);
            // Slightly nearer the camera than the red disc. The one behind must still count, so
            // the nearer light may not cover it.
            MeshShapes.Spawn("Blue", MeshShapes.Disc(3f, 48, blue, blue), material, new Vec3(0f, 0f, -0.1f));
        });
        var centre = PixelAtWorld(window.Render(), camera, Vec3.Zero);
        // 0.2 background + 0.5 light on red and blue, background only on green.
        Assert.InRange(centre.R, 170, 185);
        // 0.2 of 255 is 51, the background alone. Red and blue come to 0.7 of 255, about 178,
        // inside the wider range allowed for them.
        Assert.InRange(centre.G, 48, 54);
        Assert.InRange(centre.B, 170, 185);
    }

    [WindowFact]
    public void Sprite_shows_its_texture_with_bottom_row_at_the_bottom()
    {
        Camera camera = null!;
        window.NewScene(_ =>
        {
            camera = AddCamera();
            var texture = new Texture2D(2, 2);
            // Row y = 0 of the texture is red and row 1 blue, so a texture drawn upside down would
            // swap the two samples below.
            texture.SetPixel(0, 0, new Rgba8(255, 0, 0, 255));
            texture.SetPixel(1, 0, new Rgba8(255, 0, 0, 255));
            texture.SetPixel(0, 1, new Rgba8(0, 0, 255, 255));
            texture.SetPixel(1, 1, new Rgba8(0, 0, 255, 255));
            var material = new Material(Shader.Find("Sprite")!) { MainTexture = texture };
            // The quad reaches 2 units up and down, so samples at 1.5 lie well away from y = 0,
            // where the two rows meet and their colours may blend.
            MeshShapes.Spawn("Sprite", MeshShapes.Quad(4f, 4f, Rgba.White), material, Vec3.Zero);
        });
        var frame = window.Render();
        AssertColor(new Rgba8(255, 0, 0, 255), PixelAtWorld(frame, camera, new Vec3(0f, -1.5f, 0f)), 3, "lower half");
        AssertColor(new Rgba8(0, 0, 255, 255), PixelAtWorld(frame, camera, new Vec3(0f, 1.5f, 0f)), 3, "upper half");
    }

    [WindowFact]
    public void Line_renderer_and_post_render_lines_are_drawn_in_world_space()
    {
        Camera camera = null!;
        window.NewScene(_ =>
        {
            camera = AddCamera();
            camera.SceneObject.AddComponent<CrossDrawer>();
            var line = new SceneObject("Line").AddComponent<LineRenderer>();
            // Half a unit wide around y = -3, the line covers -3.25 to -2.75; the sample at -2.2
            // is therefore just outside it.
            line.Width = 0.5f;
            line.StartColor = line.EndColor = Rgba.Green;
            line.SetPositions([new Vec3(-4f, -3f, 0f), new Vec3(4f, -3f, 0f)]);
        });
        var frame = window.Render();
        AssertColor(new Rgba8(0, 255, 0, 255), PixelAtWorld(frame, camera, new Vec3(0f, -3f, 0f)), 3, "on the line renderer");
        AssertColor(Background.ToRgba8(), PixelAtWorld(frame, camera, new Vec3(0f, -2.2f, 0f)), 2, "beside the line renderer");
        // (2, 2) is the middle of the segment CrossDrawer draws from (1, 1) to (3, 3).
        var s = camera.WorldToScreenPoint(new Vec3(2f, 2f, 0f));
        bool red = false;
        // The segment is thin and may land a pixel to either side after rounding, so the nine
        // pixels around the point are searched and one red hit is enough.
        for (int dx = -1; dx <= 1 && !red; dx++)
        for (int dy = -1; dy <= 1 && !red; dy++)
        {
            var p = frame.GetPixel((int)s.X + dx, (int)s.Y + dy);
            red = p.R > 200 && p.G < 60;
        }
        Assert.True(red, "the post-render red segment should cross (2, 2)");
    }

    [WindowFact]
    public void Line_renderer_material_tints_and_textures_the_ribbon()
    {
        Camera camera = null!;
        window.NewScene(_ =>
        {
            camera = AddCamera(background: Rgba.Black);
            // A texture dark on its first half along the line, bright on its second.
            var texture = new Texture2D(2, 1);
            // Texture and material colour multiply: the black texel stays black under the blue
            // tint and the white one turns pure blue.
            texture.SetPixel(0, 0, new Rgba8(0, 0, 0, 255));
            texture.SetPixel(1, 0, new Rgba8(255, 255, 255, 255));
            var line = new SceneObject("Line").AddComponent<LineRenderer>();
            line.Width = 1f;
            line.Material = new Material(Shader.Find("Sprite")!) { Color = new Rgba(0f, 0f, 1f, 1f), MainTexture = texture };
            line.SetPositions([new Vec3(-4f, 0f, 0f), new Vec3(4f, 0f, 0f)]);
        });
        var frame = window.Render();
        // The samples lie half a unit in from the ends of a line eight units long, at about 6 and
        // 94 percent of its length, far from the change of texel in the middle.
        var start = PixelAtWorld(frame, camera, new Vec3(-3.5f, 0f, 0f));
        var end = PixelAtWorld(frame, camera, new Vec3(3.5f, 0f, 0f));
        Assert.True(start.B < 40, $"start of the line should be dark, found {start}");
        Assert.True(end.B > 200 && end.R < 40 && end.G < 40, $"end of the line should be the blue tint, found {end}");
    }

    [WindowFact]
    public void Mesh_is_uploaded_again_only_after_it_changed_and_released_when_destroyed()
    {
        Mesh mesh = null!;
        window.NewScene(_ =>
        {
            AddCamera();
            mesh = MeshShapes.Quad(1f, 1f, Rgba.White);
            MeshShapes.Spawn("Block", mesh, new Material(Shader.Find("VertexLit")!), Vec3.Zero);
        });
        var cache = window.Host.Renderer.Meshes;
        window.Render(1);
        // The cache belongs to the shared host and may have counted uploads of earlier tests, so
        // only differences from this point are compared. The frame before it has already uploaded
        // the new mesh.
        int uploads = cache.UploadCount;
        window.Render(3);
        Assert.Equal(uploads, cache.UploadCount);
        mesh.SetColors([new Rgba8(1, 2, 3, 255), new Rgba8(1, 2, 3, 255), new Rgba8(1, 2, 3, 255), new Rgba8(1, 2, 3, 255)]);
        // Two frames but one upload expected: the first sends the new colours and the second must
        // find nothing left to do.
        window.Render(2);
        Assert.Equal(uploads + 1, cache.UploadCount);
        int cached = cache.Count;
        EngineObject.DestroyImmediate(mesh);
        // The cache is checked after one more frame, which gives the renderer the chance to let go
        // of the destroyed mesh.
        window.Render(1);
        Assert.Equal(cached - 1, cache.Count);
    }

    [WindowFact]
    public void Mesh_edits_show_in_the_next_frame_whether_it_grows_or_shrinks()
    {
        Camera camera = null!;
        Mesh mesh = null!;
        window.NewScene(_ =>
        {
            camera = AddCamera();
            mesh = MeshShapes.Quad(1f, 1f, Rgba.Red);
            MeshShapes.Spawn("Shape", mesh, new Material(Shader.Find("VertexLit")!), Vec3.Zero);
        });
        var red = Rgba.Red.ToRgba8();
        // Outside the small quad but inside the disc of radius 3.5, so this one point tells which
        // of the shapes is being drawn.
        var far = new Vec3(3f, 0f, 0f);
        AssertColor(Background.ToRgba8(), PixelAtWorld(window.Render(), camera, far), 2, "before growing");

        // Grows past the uploaded buffers: a disc of many more vertices reaching x = 3.5.
        var disc = MeshShapes.Disc(3.5f, 96, Rgba.Red, Rgba.Red);
        Copy(disc, mesh);
        AssertColor(red, PixelAtWorld(window.Render(), camera, far), 2, "after growing");

        // Shrinks back inside the buffers: triangles left over from the disc must not draw.
        Copy(MeshShapes.Quad(1f, 1f, Rgba.Green), mesh);
        var frame = window.Render();
        AssertColor(Background.ToRgba8(), PixelAtWorld(frame, camera, far), 2, "after shrinking");
        // Green at the centre shows that the new quad was drawn; the background at the far point
        // alone would also fit a mesh that had vanished.
        AssertColor(Rgba.Green.ToRgba8(), PixelAtWorld(frame, camera, Vec3.Zero), 2, "shrunk centre");
    }

    /// <summary>
    /// Fills the existing mesh instead of replacing it, so the spawned object keeps its reference
    /// and the renderer has to notice the change. Clear comes first, since the disc's triangles
    /// would otherwise refer to vertices the smaller quad does not have.
    /// </summary>
    private static void Copy(Mesh from, Mesh to)
    {
        to.Clear();
        to.SetVertices(from.Vertices);
        to.SetColors(from.Colors);
        to.SetTriangles(from.Triangles);
    }

    [WindowFact]
    public void Mesh_with_more_vertices_than_16_bit_indices_reach_is_still_drawn()
    {
        Camera camera = null!;
        window.NewScene(_ =>
        {
            camera = AddCamera();
            var vertices = new Vec3[70_000];
            var colors = new Rgba8[vertices.Length];
            Array.Fill(colors, new Rgba8(255, 255, 0, 255));
            // The quad's corners sit past index 65535.
            int b = 69_990;
            // Cut to 16 bits, index 69,990 would become 4,454, one of the vertices left at zero.
            // The triangles would then collapse to a point and the quad would be missing.
            vertices[b] = new Vec3(-1f, -1f); vertices[b + 1] = new Vec3(1f, -1f); vertices[b + 2] = new Vec3(1f, 1f); vertices[b + 3] = new Vec3(-1f, 1f);
            var mesh = new Mesh();
            mesh.SetVertices(vertices);
            mesh.SetColors(colors);
            mesh.SetTriangles([b, b + 2, b + 1, b, b + 3, b + 2]);
            MeshShapes.Spawn("Big", mesh, new Material(Shader.Find("VertexLit")!), new Vec3(2f, 2f, 0f));
        });
        var frame = window.Render();
        // The block sits at (2, 2) and reaches one unit each way, from 1 to 3, so 2.5 is inside it
        // and -2 far outside.
        AssertColor(new Rgba8(255, 255, 0, 255), PixelAtWorld(frame, camera, new Vec3(2.5f, 2.5f, 0f)), 2, "inside the quad");
        AssertColor(Background.ToRgba8(), PixelAtWorld(frame, camera, new Vec3(-2f, -2f, 0f)), 2, "outside the quad");
    }

    [WindowFact]
    public void Steady_frames_of_the_demo_allocate_nothing()
    {
        window.NewScene(Gloam.Showcase.DemoScene.Build);
        // Warm-up frames, so that one-time work such as filling caches and growing buffers is over
        // before counting starts.
        for (int i = 0; i < 30; i++) window.Host.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the host directly instead of window.Render, whose returned capture would be
        // counted as well. The counter covers this thread only. One 24-byte object per frame would
        // already make 2,400 bytes and break the limit of 1,024.
        for (int i = 0; i < 100; i++) window.Host.Frame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Meshes, lines, a lit material, additive lights and post-render lines: a hundred frames, no garbage.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 100 frames");
    }

    [WindowFact]
    public void Screenshot_is_written_as_a_png_of_the_window_size()
    {
        window.NewScene(_ => AddCamera());
        // The folder is new for each run and not created here, so writing the screenshot has to
        // create it.
        string path = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"), "shot.png");
        window.Host.Renderer.ScreenshotPath = path;
        // One frame must be enough both to draw the picture and to write it to the path set just
        // before.
        window.Host.Frame(1f / 60f);
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal(WindowFixture.Width, image.Width);
            Assert.Equal(WindowFixture.Height, image.Height);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Goes on the camera's own object and draws a single red segment in world coordinates after
    /// the camera has rendered. It ignores the camera passed in.
    /// </summary>
    private sealed class CrossDrawer : Component, IPostRenderStep
    {
        public void OnPostRender(Camera camera)
        {
            LineDrawing.PushMatrix();
            // In Lines mode vertices are taken in pairs, so the two below make one segment. They
            // must stand between Begin and End, and the push is matched by a pop so that later
            // drawing finds the matrix as it was.
            LineDrawing.Begin(LineDrawingMode.Lines);
            LineDrawing.Color(Rgba.Red);
            LineDrawing.Vertex(new Vec3(1f, 1f, 0f));
            LineDrawing.Vertex(new Vec3(3f, 3f, 0f));
            LineDrawing.End();
            LineDrawing.PopMatrix();
        }
    }
}
