using Gloam.Desktop.Rendering;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;
using Gloam.Game.Shared;
using Raylib_cs;
using EngineTexture = Gloam.Engine.Rendering.Texture2D;

namespace Gloam.Desktop.Menu;

/// <summary>
/// Small pictures of the scenes for the menu, taken by the app from the scenes themselves: a scene runs on its own
/// for a second and a half, unseen, in a runtime of its own, and its next frame is drawn off screen. Pictures are
/// kept in memory for the life of the app and as PNG files in the data folder, named after the scene and the file's
/// time and size, so a changed scene gets a new picture and an unchanged one is read back at the next start.
/// </summary>
internal static unsafe class ScenePictures
{
    public const int Width = 640, Height = 360;
    /// <summary>Frames a scene runs before its picture is taken: its lights built, its things in motion.</summary>
    public const int WarmFrames = 90;
    private const string FolderName = "scene-pictures";

    private static readonly Dictionary<string, EngineTexture?> Pictures = new(StringComparer.Ordinal);

    /// <summary>The picture of <paramref name="name"/> if made or read already; null while it is still to come (or failed).</summary>
    public static EngineTexture? Find(string name) => Pictures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Whether the picture of <paramref name="name"/> was made or tried.</summary>
    public static bool IsSettled(string name) => Pictures.ContainsKey(name);

    /// <summary>
    /// Reads the picture of <paramref name="name"/> from the data folder of <paramref name="host"/>, or takes it with
    /// <paramref name="renderer"/>; <paramref name="host"/> is current again afterwards. A scene that fails is left
    /// without a picture; the reason goes to <paramref name="host"/>'s log as a warning.
    /// </summary>
    public static EngineTexture? Make(string name, Runtime host, RaylibRenderer renderer)
    {
        if (Pictures.TryGetValue(name, out var known)) return known;
        EngineTexture? picture = null;
        string folder = Path.Combine(host.PersistentDataPath, FolderName);
        string file = Path.Combine(folder, $"{name}-{Key(name):x16}.png");
        try
        {
            if (File.Exists(file)) picture = TextureFiles.Load(file);
            else
            {
                picture = Take(name, host, renderer);
                Directory.CreateDirectory(folder);
                foreach (var old in Directory.GetFiles(folder, name + "-*.png")) File.Delete(old);
                TextureFiles.SavePng(picture, file);
            }
        }
        // A scene that cannot be pictured, for whatever reason, must not take the menu down with it.
        catch (Exception ex)
        {
            host.Log.Warning($"menu: no picture of scene '{name}': {ex.Message}");
        }
        finally { host.MakeCurrent(); }
        Pictures[name] = picture;
        return picture;
    }

    /// <summary>What the picture depends on: the scene file's time and size, or for built-in scenes the app's build.</summary>
    private static ulong Key(string name)
    {
        var path = Path.Combine(DesktopScenes.ScenesFolder, name + SceneLoader.SceneFileExtension);
        ulong build = (ulong)typeof(ScenePictures).Assembly.ManifestModule.ModuleVersionId.GetHashCode();
        if (!File.Exists(path)) return build * 0x9E3779B97F4A7C15UL;
        var info = new FileInfo(path);
        return (ulong)info.LastWriteTimeUtc.Ticks ^ ((ulong)info.Length << 40) ^ Width;
    }

    private static EngineTexture Take(string name, Runtime host, RaylibRenderer renderer)
    {
        var build = SceneCatalog.Resolve(name);
        var runtime = new Runtime(isPlaying: true) { PersistentDataPath = host.PersistentDataPath };
        runtime.MakeCurrent();
        GameSetup.Install(runtime);
        DesktopScenes.Install(runtime);
        runtime.Screen.SetSize(Width, Height);
        if (runtime.Gui is GuiSystem gui) gui.UiScale = DesktopHost.AutoUiScale(Height);
        var target = Raylib.LoadRenderTexture(Width, Height);
        try
        {
            build(runtime);
            if (runtime.CurrentSceneName is null) throw new InvalidDataException("the scene did not load");
            for (int i = 0; i < WarmFrames; i++)
            {
                runtime.Input.BeginFrame();
                runtime.RunFrame(1f / 60f);
            }
            renderer.Target = target;
            runtime.Renderer = renderer;
            runtime.Input.BeginFrame();
            runtime.RunFrame(1f / 60f);
            // The picture outlives the scene it shows: it is the menu's, and must not keep the scene's runtime alive.
            host.MakeCurrent();
            return Read(target, name);
        }
        finally
        {
            renderer.Target = null;
            renderer.ReleasePictureCopies();
            runtime.Renderer = null;
            // Listeners on class-wide events leave with their objects.
            runtime.MakeCurrent();
            runtime.Clear();
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>The target's pixels as an engine texture: GL keeps rows bottom-up, as engine textures do.</summary>
    private static EngineTexture Read(RenderTexture2D target, string name)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new EngineTexture(image.Width, image.Height) { Name = "picture of " + name };
            new ReadOnlySpan<Rgba8>(image.Data, texture.Pixels.Length).CopyTo(texture.Pixels);
            // Lights leave alpha 0 where they add; a picture is opaque.
            for (int i = 0; i < texture.Pixels.Length; i++) texture.Pixels[i] = texture.Pixels[i] with { A = 255 };
            texture.Apply();
            return texture;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
