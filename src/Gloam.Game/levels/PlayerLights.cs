using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Levels;

/// <summary>
/// The player's hold on a level's lamps, placed on the camera's object: a left press near a lamp picks it and
/// dragging moves it, Q and E or the wheel turn the picked lamp, and a right click aims it at the pointer. Each lamp
/// is ringed after the camera has rendered, the picked one brighter, with a tick where its cone points.
/// </summary>
public sealed class PlayerLights : Component, IPostRenderStep
{
    private const int RingPoints = 24;
    private static readonly Vec3 ToLightPlane = new(0f, 0f, 10f);
    private static readonly Rgba RingColor = new(0.75f, 0.8f, 0.9f, 0.9f);
    private static readonly Rgba PickedColor = new(1f, 0.85f, 0.4f, 1f);

    /// <summary>The lamps the player may move and turn.</summary>
    public List<Light2D> lights = [];
    /// <summary>How near, in world units, a press must be to a lamp to pick it.</summary>
    public float pickRadius = 1.2f;
    /// <summary>Degrees per second that Q and E turn the picked lamp.</summary>
    public float turnSpeed = 120f;
    /// <summary>Degrees one wheel notch turns the picked lamp.</summary>
    public float wheelStep = 10f;
    /// <summary>Half the width and height of the area lamps may be dragged in, about the world origin.</summary>
    public Vec2 fieldExtents = new(13f, 7.2f);

    internal Light2D? picked;
    internal bool dragging;
    private Vec3 _grabOffset;
    private Material? _lineMaterial;

    /// <summary>The lamp last picked; null before the first pick.</summary>
    public Light2D? Picked => picked;

    /// <summary>Picks, drags, aims and turns the lamps from this frame's pointer, buttons, keys and wheel.</summary>
    protected override void OnUpdate()
    {
        if (Camera.Main is null) return;
        Vec3 p = PointerWorld();
        if (Input.GetMouseButtonDown(0))
        {
            picked = Nearest(p) ?? picked;
            dragging = picked.Exists() && Distance2D(picked!.Transform.Position, p) <= pickRadius;
            if (dragging) _grabOffset = picked!.Transform.Position - p;
        }
        if (!Input.GetMouseButton(0)) dragging = false;
        if (!picked.Exists()) return;
        var t = picked!.Transform;

        if (dragging)
        {
            Vec3 to = p + _grabOffset;
            t.Position = new Vec3(Mathf.Clamp(to.X, -fieldExtents.X, fieldExtents.X), Mathf.Clamp(to.Y, -fieldExtents.Y, fieldExtents.Y), t.Position.Z);
        }
        if (Input.GetMouseButtonDown(1) && Distance2D(t.Position, p) > 0.01f) picked.LookAt(p);

        float turn = 0f;
        if (Input.GetKey(Key.Q)) turn += turnSpeed * Time.DeltaTime;
        if (Input.GetKey(Key.E)) turn -= turnSpeed * Time.DeltaTime;
        turn += Input.ScrollDelta * wheelStep;
        if (turn != 0f) t.Rotate(new Vec3(0f, 0f, turn), Space.World);
    }

    private Light2D? Nearest(Vec3 p)
    {
        Light2D? best = null;
        float bestDistance = pickRadius;
        foreach (var light in lights)
        {
            if (!light.Exists()) continue;
            float d = Distance2D(light.Transform.Position, p);
            if (d <= bestDistance) { best = light; bestDistance = d; }
        }
        return best;
    }

    private static float Distance2D(Vec3 a, Vec3 b) => new Vec2(a.X - b.X, a.Y - b.Y).Magnitude;

    private Vec3 PointerWorld()
    {
        Vec2 mouse = Input.MousePosition;
        return Camera.Main!.ScreenToWorldPoint(new Vec3(mouse.X, mouse.Y, 0f)) + ToLightPlane;
    }

    /// <summary>Draws a ring round each lamp, brighter for the picked one, with a tick along the lamp's +x where its cone points.</summary>
    public void OnPostRender(Camera camera)
    {
        _lineMaterial ??= new Material(Shader.Find("VertexLit")
            ?? throw new InvalidOperationException("the engine has no shader 'VertexLit' for the lamp rings"));
        LineDrawing.PushMatrix();
        try
        {
            _lineMaterial.SetPass(0);
            foreach (var light in lights)
            {
                if (!light.Exists()) continue;
                bool isPicked = ReferenceEquals(light, picked);
                Vec3 c = light.Transform.Position;
                float r = isPicked ? 0.75f : 0.6f;
                LineDrawing.Begin(LineDrawingMode.Lines);
                LineDrawing.Color(isPicked ? PickedColor : RingColor);
                for (int i = 0; i < RingPoints; i++)
                {
                    float a0 = i * MathF.Tau / RingPoints, a1 = (i + 1) * MathF.Tau / RingPoints;
                    LineDrawing.Vertex(c + new Vec3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, 0f));
                    LineDrawing.Vertex(c + new Vec3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, 0f));
                }
                Vec3 aim = light.Transform.Right;
                LineDrawing.Vertex(c + aim * r);
                LineDrawing.Vertex(c + aim * (r + 0.6f));
                LineDrawing.End();
            }
        }
        finally
        {
            LineDrawing.PopMatrix();
        }
    }

    /// <summary>Destroys the material the rings were drawn with.</summary>
    protected override void OnDestroy() => DestroyImmediate(_lineMaterial);
}
