/*
 * Build assembles the demo once, and from then on small components animate it from per-frame
 * callbacks. The parts share no central state: each component works on its own object, except that
 * the outlines find the lights by searching for DemoOrbit, so that component both moves a light
 * and marks it for outlining. Motion of the lights and the wave is computed from the game time,
 * while the star's turn accumulates frame by frame. Colliders are given the same dimensions as the
 * meshes they belong to, because the lights meet the colliders and the viewer sees the meshes.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Showcase;

/// <summary>
/// The built-in demo: coloured shapes that cast shadows in two 2D lights circling among them, a planet lit by two
/// directional lights, a waving line and red outlines drawn after the camera. A click plays a tone where it lands.
/// </summary>
public static class DemoScene
{
    public static readonly Rgba Background = new(0.04f, 0.05f, 0.09f, 1f);

    /// <summary>
    /// The runtime is made current first, since the objects below are created without being handed
    /// one. The light resources are registered before the first light is made.
    /// </summary>
    public static void Build(Runtime runtime)
    {
        runtime.MakeCurrent();
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vec3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Background;
        camera.LightBlur = 0.12f;
        cameraObject.AddComponent<DemoOutlines>();
        cameraObject.AddComponent<DemoClickTone>();

        var unlit = new Material(Shader.Find("VertexLit")!) { Name = "Unlit" };
        var red = MeshShapes.Spawn("Red Block", MeshShapes.Quad(2f, 2f, new Rgba(0.85f, 0.2f, 0.2f)), unlit, new Vec3(-4.5f, 1.5f, 0f));
        red.SceneObject.AddComponent<BoxCollider2D>().Size = new Vec2(2f, 2f);
        var green = MeshShapes.Spawn("Green Block", MeshShapes.Quad(1.5f, 3f, new Rgba(0.2f, 0.75f, 0.3f)), unlit, new Vec3(-1.5f, -2f, 0f));
        green.SceneObject.AddComponent<BoxCollider2D>().Size = new Vec2(1.5f, 3f);
        var star = MeshShapes.Spawn("Star", MeshShapes.Star(5, 0.6f, 1.5f, new Rgba(1f, 0.95f, 0.5f), new Rgba(0.95f, 0.45f, 0.1f)), unlit, new Vec3(2.5f, 2f, 0f));
        // The three numbers repeat those given to the mesh; change both together, or the shadow no
        // longer fits the drawn star.
        star.SceneObject.AddComponent<PolygonCollider2D>().Points = StarOutline(5, 0.6f, 1.5f);
        star.SceneObject.AddComponent<DemoSpin>().DegreesPerSecond = 40f;

        var planetMaterial = new Material(Shader.Find("TwoDirectionalLights")!) { Name = "Planet" };
        planetMaterial.SetVector("_LightDirection0", new Vec3(-1f, 1f, -1f));
        planetMaterial.SetColor("_MyLightColor0", new Rgba(1f, 0.85f, 0.6f));
        planetMaterial.SetVector("_LightDirection1", new Vec3(1f, -0.5f, -0.5f));
        planetMaterial.SetColor("_MyLightColor1", new Rgba(0.2f, 0.35f, 0.9f));
        var planet = MeshShapes.Spawn("Planet", MeshShapes.Disc(1.4f, 48, Rgba.White, Rgba.White), planetMaterial, new Vec3(5.5f, -2f, 0f));
        // Equals the disc's radius, so the light stops at the planet's visible edge.
        planet.SceneObject.AddComponent<CircleCollider2D>().Radius = 1.4f;

        // The shapes stand in the lights' way: each light's mesh stops at them, so they cast shadows.
        LightResources.Register(runtime);
        // The phases 0 and π keep the two lights at opposite ends of the ellipse: at time 0 they
        // stand at x = 4 and x = -4.
        AddLight(new Rgba(1f, 0.6f, 0.2f, 0f), 0f);
        AddLight(new Rgba(0.3f, 0.5f, 1f, 0f), MathF.PI);

        var wave = new SceneObject("Wave");
        var line = wave.AddComponent<LineRenderer>();
        line.StartColor = new Rgba(0.3f, 1f, 0.8f);
        line.EndColor = new Rgba(0.9f, 0.3f, 1f);
        line.StartWidth = 0.15f;
        line.EndWidth = 0.05f;
        wave.AddComponent<DemoWave>();

        runtime.Log.Info("<b>Gloam</b> demo: click to play a tone, press <color=#ffcc00>`</color> for the <i>log console</i>");
    }

    private static void AddLight(Rgba color, float phase)
    {
        // The zero position only supplies z, which DemoOrbit keeps; x and y are overwritten on its
        // first update.
        var light = Light2D.Create(Vec3.Zero, color, 5f, 360, LightDetailSetting.Rays_500);
        light.SceneObject.Name = "Light";
        light.SceneObject.AddComponent<DemoOrbit>().Phase = phase;
    }

    /// <summary>The outline of <see cref="MeshShapes.Star"/>: tips and notches alternating, the first tip straight up.</summary>
    private static Vec2[] StarOutline(int points, float inner, float outer)
    {
        var outline = new Vec2[points * 2];
        for (int i = 0; i < outline.Length; i++)
        {
            // Corners are π / points apart, with even ones on the outer radius. For 5 points that
            // is 36°: corner 0 lies at 90° and radius 1.5, giving (0, 1.5), and corner 1 at 126°
            // and radius 0.6, giving about (-0.35, 0.49).
            float a = MathF.PI / 2f + i * MathF.PI / points, r = i % 2 == 0 ? outer : inner;
            outline[i] = new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return outline;
    }
}

/// <summary>Turns its object about z.</summary>
public sealed class DemoSpin : Component
{
    public float DegreesPerSecond = 30f;
    protected override void OnUpdate() => Transform.Rotate(new Vec3(0f, 0f, DegreesPerSecond * Time.DeltaTime));
}

/// <summary>Moves its object along an ellipse around the origin.</summary>
public sealed class DemoOrbit : Component
{
    public float Phase;
    public float Speed = 0.6f;
    protected override void OnUpdate()
    {
        // The angle is in radians and comes from absolute time, so frame-rate changes cause no
        // drift. At speed 0.6 a lap takes 2π / 0.6, about 10.5 seconds.
        float a = Phase + Time.Time * Speed;
        Transform.Position = new Vec3(MathF.Cos(a) * 4f, MathF.Sin(a) * 2f, Transform.Position.Z);
    }
}

/// <summary>Keeps its line renderer on a travelling sine wave along the bottom of the view.</summary>
public sealed class DemoWave : Component
{
    private const int Points = 64;
    private LineRenderer? _line;

    protected override void OnStart()
    {
        _line = GetComponent<LineRenderer>();
        // The count is set before any update writes positions 0 to 63.
        if (_line is not null) _line.PositionCount = Points;
    }

    protected override void OnUpdate()
    {
        if (_line is null) return;
        for (int i = 0; i < Points; i++)
        {
            // Dividing by Points - 1 puts the ends exactly on -8 and 8: i = 63 gives -8 + 16.
            float x = -8f + 16f * i / (Points - 1);
            // The height stays between -4.5 and -3.9, inside the camera's lower edge at -5. Adding
            // time to the phase makes the crests travel left, at 3 / 1.5 = 2 units per second.
            _line.SetPosition(i, new Vec3(x, -4.2f + 0.3f * MathF.Sin(x * 1.5f + Time.Time * 3f), 0f));
        }
    }
}

/// <summary>Draws a red pentagon round every light after the camera rendered, and a thin frame in screen space.</summary>
public sealed class DemoOutlines : Component, IPostRenderStep
{
    private Material? _material;
    private readonly List<DemoOrbit> _lights = [];

    public void OnPostRender(Camera camera)
    {
        _material ??= new Material(Shader.Find("VertexLit")!);
        LineDrawing.PushMatrix();
        _material.SetPass(0);
        // The search runs only while the list is empty; later frames reuse the result, so an orbit
        // added afterwards gets no pentagon.
        if (_lights.Count == 0) _lights.AddRange(Runtime.FindObjectsOfType<DemoOrbit>());
        foreach (var light in _lights)
        {
            // The kept list can still hold destroyed lights.
            if (!light.Exists()) continue;
            Vec3 c = light.Transform.Position;
            LineDrawing.Begin(LineDrawingMode.Lines);
            LineDrawing.Color(Rgba.Red);
            // Line mode takes vertices in pairs, one pair per side. The last side ends at
            // Corner(5), a full turn past Corner(0), which closes the pentagon.
            for (int i = 0; i < 5; i++)
            {
                LineDrawing.Vertex(c + Corner(i));
                LineDrawing.Vertex(c + Corner(i + 1));
            }
            LineDrawing.End();
        }
        // From here coordinates are fractions of the screen, so the world-space pentagons must be
        // drawn earlier; PopMatrix then restores the matrices saved at the start.
        LineDrawing.LoadOrtho();
        LineDrawing.Begin(LineDrawingMode.LineStrip);
        LineDrawing.Color(new Rgba(1f, 1f, 1f, 0.4f));
        LineDrawing.Vertex3(0.01f, 0.01f, 0f);
        LineDrawing.Vertex3(0.99f, 0.01f, 0f);
        LineDrawing.Vertex3(0.99f, 0.99f, 0f);
        LineDrawing.Vertex3(0.01f, 0.99f, 0f);
        // A strip does not close itself, so the first corner is repeated.
        LineDrawing.Vertex3(0.01f, 0.01f, 0f);
        LineDrawing.End();
        LineDrawing.PopMatrix();
    }

    private static Vec3 Corner(int i)
    {
        float a = MathF.PI / 2f + i * 2f * MathF.PI / 5f;
        return new Vec3(MathF.Cos(a), MathF.Sin(a), 0f);
    }
}

/// <summary>Plays a short tone at the clicked world point.</summary>
public sealed class DemoClickTone : Component
{
    private AudioClip? _tone;

    protected override void OnUpdate()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var camera = Camera.Main;
        if (camera is null) return;
        // Made on the first click that finds a camera, then reused.
        _tone ??= AudioClip.CreateTone("click", 660f, 0.15f, 0.3f);
        var p = Input.MousePosition;
        // The camera stands at z = -10, so a depth of 10 lands the point on the z = 0 plane where
        // the shapes lie.
        var world = camera.ScreenToWorldPoint(new Vec3(p.X, p.Y, 10f));
        AudioSource.PlayClipAtPoint(_tone, world, 0.5f);
        Log.Info($"<color=yellow>click</color> at {world}");
    }
}
