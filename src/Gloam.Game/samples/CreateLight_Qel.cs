using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Lights;

namespace Gloam.Game.Samples;

/// <summary>
/// Light editor for a demonstration scene, placed on the camera's object: a right click makes a light, a left press
/// picks one and dragging moves it, a settings window edits the picked light, and every light made here is outlined
/// with a red pentagon after the camera has rendered so it can be found and grabbed.
/// </summary>
public sealed class CreateLight_Qel : Component, IPostRenderStep
{
    private const int ShowCameraColor = -1;
    private const int ProLayer = 31;
    private const float DragRate = 20f;
    private const float LabelWidth = 80f;

    private static readonly string[] Editors =
        ["Light Radius", "Light Color", "Light Cone Angle", "Light Cone Start", "Toggle Enabled", "Toggle Fullscreen"];
    private static readonly Rgba CreatedColor = new(1f, 0.5f, 0f, 0f);
    private static readonly Rgba OutlineColor = new(1f, 0f, 0f, 1f);
    // Lights stand at z 0 while the camera looks from z −10: pointer points sit on the camera plane.
    private static readonly Vec3 ToLightPlane = new(0f, 0f, 10f);

    /// <summary>World position of the light made before the first frame.</summary>
    public Vec3 spawnPoint = new(0f, 3f, 0f);
    /// <summary>Radius, in world units, of every light made here.</summary>
    public float initialRadius = 25f;
    /// <summary>Right end of the radius slider.</summary>
    public float maxRadius = 25f;
    /// <summary>Left end of the radius slider.</summary>
    public float minRadius = 1f;
    /// <summary>When set, every light made here is put on layer 31.</summary>
    public bool isPro;

    internal List<Light2D> lightsInScene = [];
    internal Light2D? selectedLight;
    internal int points = 5;
    internal Vec2[] circleLookup = [];
    internal bool wasHit;
    internal Material? lMat;
    internal int selection;
    // Tall enough for the four colour rows under the editor grid at the engine skin's control heights.
    internal Rect windowRect = new(20f, 20f, 300f, 440f);

    private Action<int>? _windowFunc;

    /// <summary>Makes the pentagon of the outlines, seeds the random generator with the object's id and makes the first light at <see cref="spawnPoint"/>.</summary>
    protected override void OnStart()
    {
        circleLookup = new Vec2[points];
        float step = 360f / points;
        for (int i = 0; i < points; i++)
        {
            float a = i * step * 0.017453292f;
            circleLookup[i] = new Vec2(MathF.Sin(a), MathF.Cos(a));
        }
        Random.Seed(SceneObject.InstanceId);
        CreateLight(spawnPoint);
    }

    /// <summary>Makes a light at world <paramref name="position"/> with this editor's settings and selects it.</summary>
    public void CreateLight(Vec3 position)
    {
        var light = Light2D.Create(position, CreatedColor, initialRadius, 360, LightDetailSetting.Rays_500, false,
            LightTypeSetting.Radial);
        selectedLight = light;
        light.EnableEvents = true;
        if (isPro) light.SceneObject.Layer = ProLayer;
        lightsInScene.Add(light);
    }

    /// <summary>F toggles full screen; a left press picks the light under the pointer, holding it drags it; a right click makes a light under the pointer.</summary>
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.F)) ToggleFullScreen();

        // The pointer is read raw, over the settings window or not.
        if (Input.GetMouseButtonDown(0) && lightsInScene.Count > 0)
        {
            Vec3 p = PointerWorld();
            foreach (var light in lightsInScene)
            {
                wasHit = light.Exists() && InPickSquare(light.Transform.Position, p);
                if (!wasHit) continue;
                selectedLight = light;
                break;
            }
        }

        if (Input.GetMouseButtonDown(1)) CreateLight(PointerWorld() + ToLightPlane);

        if (wasHit && Input.GetMouseButton(0) && selectedLight.Exists())
        {
            var t = selectedLight!.Transform;
            t.Position = Vec3.Lerp(t.Position, PointerWorld() + ToLightPlane, Time.DeltaTime * DragRate);
        }
    }

    /// <summary>A light is grabbed within a 2-unit square around it, closed at its low edges and open at its high ones.</summary>
    private static bool InPickSquare(Vec3 light, Vec3 p)
        => p.X >= light.X - 1f && p.X < light.X + 1f && p.Y >= light.Y - 1f && p.Y < light.Y + 1f;

    private Vec3 PointerWorld()
    {
        var cam = Camera.Main ?? throw new InvalidOperationException($"CreateLight_Qel on '{Name}' needs a main camera to place and pick lights");
        Vec2 mouse = Input.MousePosition;
        return cam.ScreenToWorldPoint(new Vec3(mouse.X, mouse.Y, 0f));
    }

    /// <summary>Draws the red pentagon round every light made here.</summary>
    public void OnPostRender(Camera camera)
    {
        lMat ??= new Material(Shader.Find("VertexLit")
            ?? throw new InvalidOperationException("the engine has no shader 'VertexLit' for the light outlines"));
        LineDrawing.PushMatrix();
        try
        {
            lMat.SetPass(0);
            foreach (var light in lightsInScene)
            {
                if (!light.Exists()) continue;
                Vec3 l = light.Transform.Position;
                LineDrawing.Begin(LineDrawingMode.Lines);
                LineDrawing.Color(OutlineColor);
                for (int i = 0; i < points - 1; i++)
                {
                    LineDrawing.Vertex(Corner(l, i));
                    LineDrawing.Vertex(Corner(l, i + 1));
                }
                LineDrawing.Vertex(Corner(l, points - 1));
                LineDrawing.Vertex(Corner(l, 0));
                LineDrawing.End();
            }
        }
        finally
        {
            LineDrawing.PopMatrix();
        }
    }

    /// <summary>Destroys the outline material.</summary>
    protected override void OnDestroy() => DestroyImmediate(lMat);

    private Vec3 Corner(Vec3 centre, int i) => new(centre.X + circleLookup[i].X, centre.Y + circleLookup[i].Y, centre.Z);

    /// <summary>Draws the settings window, which can be dragged by any part of it.</summary>
    protected override void OnGui()
    {
        _windowFunc ??= WindowFunc;
        windowRect = Gui.Window(0, windowRect, _windowFunc, "Settings");
    }

    /// <summary>Contents of the settings window: light management, the editor picker and the picked editor.</summary>
    public void WindowFunc(int id)
    {
        if (GuiLayout.Button("Clear Lights")) ClearLights();
        if (GuiLayout.Button("Camera Color")) selection = ShowCameraColor;
        GuiLayout.Space(10f);
        selection = GuiLayout.SelectionGrid(selection, Editors, 1);
        GuiLayout.Space(30f);
        ShowEditor();
        Gui.DragWindow(new Rect(0f, 0f, 10000f, 10000f));
    }

    private void ClearLights()
    {
        foreach (var light in lightsInScene)
            if (light.Exists()) Destroy(light.SceneObject);
        lightsInScene.Clear();
        lightsInScene.TrimExcess();
        CreateLight(Vec3.Zero);
    }

    private void ShowEditor()
    {
        if (selection == ShowCameraColor)
        {
            var cam = Camera.Main;
            if (cam is not null) cam.BackgroundColor = AdjustColor(cam.BackgroundColor);
            return;
        }
        if (selection == 5)
        {
            selection = 0;
            ToggleFullScreen();
            return;
        }
        // Every other editor works on the picked light; a destroyed one counts as none.
        if (selection is < 0 or > 4 || !selectedLight.Exists()) return;
        var light = selectedLight!;
        switch (selection)
        {
            case 0:
                light.LightRadius = SliderRow("Radius", light.LightRadius, minRadius, maxRadius);
                break;
            case 1:
                light.LightColor = AdjustColor(light.LightColor);
                break;
            case 2:
                // Reversed ends: dragging right narrows the cone.
                light.LightConeAngle = SliderRow("Cone Angle", light.LightConeAngle, 360f, 0f);
                break;
            case 3:
                light.LightConeStart = SliderRow("Cone Start", light.LightConeStart, 0f, 360f);
                break;
            case 4:
                light.LightEnabled = !light.LightEnabled;
                selection = 0;
                break;
        }
    }

    private static float SliderRow(string label, float value, float left, float right)
    {
        GuiLayout.BeginHorizontal();
        GuiLayout.Label(label, GuiLayout.Width(LabelWidth));
        value = GuiLayout.HorizontalSlider(value, left, right);
        GuiLayout.EndHorizontal();
        return value;
    }

    /// <summary>Lays out a labelled 0-to-1 slider for each channel of <paramref name="color"/> and returns the edited colour.</summary>
    public Rgba AdjustColor(Rgba color)
    {
        float r = SliderRow("Red", color.R, 0f, 1f);
        float g = SliderRow("Green", color.G, 0f, 1f);
        float b = SliderRow("Blue", color.B, 0f, 1f);
        float a = SliderRow("Alpha", color.A, 0f, 1f);
        return new Rgba(r, g, b, a);
    }

    private void ToggleFullScreen() => Screen.SetResolution(Screen.Width, Screen.Height, !Screen.FullScreen);
}
