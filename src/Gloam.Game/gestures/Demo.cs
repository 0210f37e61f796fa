using System.Globalization;
using System.Runtime.InteropServices;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Game.Gestures;

/// <summary>
/// The gesture drawing sample: strokes drawn with finger or mouse in the draw area (the left two thirds of the screen)
/// are shown by one line renderer each, recognised against the training set with "Recognize", and added to it and
/// saved in the persistent data folder with "Add". The training set is the built-in gesture resources plus the files
/// added earlier, loaded before the first frame.
/// </summary>
[GuiScreenPixels]
public sealed class Demo : Component
{
    /// <summary>Cloned once per stroke; carries the line renderer whose material, width and colour the strokes take.</summary>
    public Transform? gestureOnScreenTemplate;

    internal List<Gesture> trainingSet = [];
    internal List<Point> points = [];
    internal int strokeId = -1;
    internal Vec3 virtualKeyPosition = Vec3.Zero;
    internal Rect drawArea;
    internal RuntimePlatform platform;
    internal int vertexCount;
    internal List<LineRenderer> gestureLinesRenderer = [];
    internal LineRenderer? currentGestureLineRenderer;
    internal string? message;
    internal bool recognized;
    internal string newGestureName = "";
    /// <summary>The file and name of the last gesture added, until an observer (the guide) takes them; null when none.</summary>
    internal string? lastAddedFile, lastAddedName;

    private bool OnTouchScreen => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Marks out the draw area, lets touches drive the GUI on a touch screen, starts warming the matcher and loads the training set.</summary>
    protected override void OnStart()
    {
        platform = Runtime.Platform;
        int w = Screen.Width, h = Screen.Height;
        drawArea = new Rect(0, 0, w - w / 3, h);
        if (OnTouchScreen && Runtime.Gui is GuiSystem gui) gui.TouchDrivesGui = true;
        // The matcher compiles while the set loads, so the first "Recognize" does not stall a frame for it.
        GestureWarmUp.Start();
        LoadTrainingSet();
    }

    private void LoadTrainingSet()
    {
        // A damaged file is named in the log and skipped: one bad file must not hide every gesture after it.
        List<TextAsset> resources;
        try { resources = Runtime.Resources.LoadAll<TextAsset>(BuiltInGestureSet.ResourceFolder); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or InvalidCastException)
        {
            Log.Error($"gesture resources under '{BuiltInGestureSet.ResourceFolder}' cannot be listed: {ex.Message}");
            resources = [];
        }
        foreach (var text in resources)
        {
            try { trainingSet.Add(GestureIO.ReadGestureFromXML(text.Text)); }
            catch (GestureFormatException ex)
            {
                Log.Error($"gesture resource '{BuiltInGestureSet.ResourceFolder}{text.Name}' skipped: {ex.Message}");
            }
        }

        string folder = Runtime.PersistentDataPath;
        if (!Directory.Exists(folder)) return; // nothing added yet
        string[] files;
        try { files = Directory.GetFiles(folder, "*.xml"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"gesture files in '{folder}' cannot be listed: {ex.Message}");
            return;
        }
        foreach (var file in files)
        {
            if (GestureFolder.TryRead(file, m => Log.Error(m + " (skipped)")) is { } g) trainingSet.Add(g);
        }
    }

    /// <summary>Follows the mouse or first touch inside the draw area: a press starts a stroke (clearing a recognised drawing first), and a held pointer adds a point to it.</summary>
    protected override void OnUpdate()
    {
        bool down, held;
        if (OnTouchScreen)
        {
            // Touch 0 acts as the primary button here, as the mouse does on the desktop.
            bool touching = Input.TouchCount > 0;
            var touch = touching ? Input.GetTouch(0) : default;
            if (touching) virtualKeyPosition = new Vec3(touch.Position.X, touch.Position.Y, 0f);
            down = Input.GetMouseButtonDown(0) || (touching && touch.Phase == TouchPhase.Began);
            held = Input.GetMouseButton(0) || (touching && touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        }
        else
        {
            held = Input.GetMouseButton(0);
            down = Input.GetMouseButtonDown(0);
            if (held) virtualKeyPosition = new Vec3(Input.MousePosition.X, Input.MousePosition.Y, 0f);
        }

        if (!drawArea.Contains(new Vec2(virtualKeyPosition.X, virtualKeyPosition.Y))) return;

        if (down)
        {
            if (recognized) ClearDrawing();
            StartStroke();
        }

        // A drag that came in from outside before any stroke began has no line to extend.
        if (held && currentGestureLineRenderer is { } line && line.Exists())
        {
            points.Add(new Point(virtualKeyPosition.X, -virtualKeyPosition.Y, strokeId));
            vertexCount++;
            line.PositionCount = vertexCount;
            var camera = Camera.Main ?? throw new InvalidOperationException($"gesture sample on '{Name}' needs a main camera to place its strokes");
            line.SetPosition(vertexCount - 1, camera.ScreenToWorldPoint(new Vec3(virtualKeyPosition.X, virtualKeyPosition.Y, 10f)));
        }
    }

    private void ClearDrawing()
    {
        recognized = false;
        strokeId = -1;
        points.Clear();
        foreach (var line in gestureLinesRenderer)
        {
            if (!line.Exists()) continue;
            line.PositionCount = 0;
            Destroy(line.SceneObject);
        }
        gestureLinesRenderer.Clear();
        currentGestureLineRenderer = null;
    }

    private void StartStroke()
    {
        if (gestureOnScreenTemplate is null || !gestureOnScreenTemplate.SceneObject.Exists())
            throw new InvalidOperationException($"gesture sample on '{Name}': gestureOnScreenTemplate is not set");
        strokeId++;
        var clone = Runtime.Instantiate(gestureOnScreenTemplate.SceneObject, Transform.Position, Transform.Rotation);
        var line = clone.GetComponent<LineRenderer>()
            ?? throw new InvalidOperationException($"gesture sample on '{Name}': the template '{gestureOnScreenTemplate.SceneObject.Name}' has no LineRenderer");
        if (gestureOnScreenTemplate.SceneObject.GetComponent<LineRenderer>() is { } look) CopyLook(look, line);
        currentGestureLineRenderer = line;
        gestureLinesRenderer.Add(line);
        vertexCount = 0;
    }

    private static void CopyLook(LineRenderer from, LineRenderer to)
    {
        // Cloning copies stored fields only; the line's look lives in properties, so it is carried over here.
        to.StartWidth = from.StartWidth;
        to.EndWidth = from.EndWidth;
        to.StartColor = from.StartColor;
        to.EndColor = from.EndColor;
        to.Material = from.Material;
        to.SortingOrder = from.SortingOrder;
        to.UseWorldSpace = from.UseWorldSpace;
        to.Loop = from.Loop;
    }

    /// <summary>Draws the draw area, the result line, the "Recognize" button and the name field with its "Add" button, and acts on the buttons.</summary>
    protected override void OnGui()
    {
        int w = Screen.Width, h = Screen.Height;
        // The box lies over the strokes, which are scene lines: keep it faint so they show through.
        var background = Gui.BackgroundColor;
        Gui.BackgroundColor = background with { A = background.A * 0.3f };
        Gui.Box(drawArea, "Draw Area");
        Gui.BackgroundColor = background;
        Gui.Label(new Rect(10, h - 40, 500, 50), message);
        if (Gui.Button(RecognizeButton(w), "Recognize")) Recognize();
        Gui.Label(new Rect(w - 200, 150, 70, 30), "Add as: ");
        newGestureName = Gui.TextField(new Rect(w - 150, 150, 100, 30), newGestureName);
        if (Gui.Button(new Rect(w - 50, 150, 50, 30), "Add")) Add();
    }

    /// <summary>Where the "Recognize" button sits on a screen <paramref name="screenWidth"/> pixels wide (GUI pixels, origin top left).</summary>
    internal static Rect RecognizeButton(int screenWidth) => new(screenWidth - 100, 10, 100, 30);

    private void Recognize()
    {
        recognized = true;
        Gesture candidate;
        try { candidate = new Gesture(points.ToArray()); }
        catch (ArgumentException)
        {
            Log.Error("Recognize: nothing is drawn yet; draw a gesture in the draw area first");
            return;
        }
        var result = PointCloudRecognizer.Classify(candidate, CollectionsMarshal.AsSpan(trainingSet));
        message = result.GestureClass + " " + result.Score.ToString("G7", CultureInfo.CurrentCulture);
    }

    private void Add()
    {
        if (points.Count == 0 || newGestureName.Length == 0) return;
        string folder = Runtime.PersistentDataPath;
        string fileName = string.Format(CultureInfo.InvariantCulture, "{0}/{1}-{2}.xml",
            folder, SafeFileName(newGestureName), DateTime.UtcNow.ToFileTimeUtc());
        var drawn = points.ToArray();
        try
        {
            Directory.CreateDirectory(folder);
            GestureIO.WriteGesture(drawn, newGestureName, fileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"gesture '{newGestureName}' could not be added as '{fileName}': {ex.Message}");
            return;
        }
        trainingSet.Add(new Gesture(drawn, newGestureName));
        lastAddedFile = fileName;
        lastAddedName = newGestureName;
        newGestureName = "";
    }

    // Characters no file name may hold on any platform Gloam runs on, path separators included, so a file saved on one
    // system can be copied to another.
    private static readonly char[] UnsafeFileNameChars = [.. Path.GetInvalidFileNameChars(), '/', '\\', '<', '>', ':', '"', '|', '?', '*'];

    /// <summary>A gesture name made safe as part of a file name: every character a file name cannot hold becomes "_".</summary>
    internal static string SafeFileName(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] < ' ' || Array.IndexOf(UnsafeFileNameChars, chars[i]) >= 0) chars[i] = '_';
        return new string(chars);
    }
}
