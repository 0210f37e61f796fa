using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Desktop.Tests;

/// <summary>A scene that is replaced gives back what it took: its GPU copies, and in the end the app's memory.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class SceneMemoryTests(WindowFixture window)
{
    private static Texture2D Solid(Rgba8 color)
    {
        var texture = new Texture2D(4, 4);
        Array.Fill(texture.Pixels, color);
        texture.Apply();
        return texture;
    }

    private static void Show(string name, Mesh mesh, Texture2D texture, float x)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vec3(x, 0f, 0f);
        // Shared, as an asset is: the mesh outlives the objects that show it.
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Sprite")!) { MainTexture = texture };
    }

    private static void AddCamera()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vec3(0f, 0f, -10f);
        var c = camera.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 5f;
    }

    [WindowFact]
    public void The_next_scenes_first_frame_keeps_the_gpu_copies_it_draws_and_the_rest_are_released()
    {
        Texture2D shared = null!, gone = null!;
        Mesh sharedMesh = null!, goneMesh = null!;
        var runtime = window.NewScene(_ =>
        {
            AddCamera();
            (shared, gone) = (Solid(new Rgba8(255, 0, 0, 255)), Solid(new Rgba8(0, 255, 0, 255)));
            (sharedMesh, goneMesh) = (MeshShapes.Quad(1f, 1f, Rgba.White), MeshShapes.Quad(1f, 1f, Rgba.White));
            Show("Shared", sharedMesh, shared, -1f);
            Show("Gone", goneMesh, gone, 1f);
        });
        window.Render(2);
        var renderer = window.Host.Renderer;
        Assert.True(renderer.Textures.Holds(gone) && renderer.Meshes.Holds(goneMesh), "the first scene's copies are made");
        int uploads = renderer.Meshes.UploadCount;

        // Replaced by a scene that shows only the shared texture and mesh, as two scenes share an asset.
        runtime.Clear();
        AddCamera();
        Show("Shared again", sharedMesh, shared, 0f);
        var frame = window.Render(1);

        Assert.False(renderer.Textures.Holds(gone), "the texture only the old scene drew is released");
        Assert.False(renderer.Meshes.Holds(goneMesh), "the mesh only the old scene drew is released");
        Assert.True(renderer.Textures.Holds(shared) && renderer.Meshes.Holds(sharedMesh), "what the new scene draws stays");
        Assert.Equal(uploads, renderer.Meshes.UploadCount);
        var centre = frame.GetPixel(frame.Width / 2, frame.Height / 2);
        Assert.True(centre.R > 200 && centre.G < 40, $"the shared texture still draws, found {centre}");
    }

    [GeneratedRegex(@"^(?:cycle \d+|after cycle \d+): working set ([\d.]+) MB .*?, managed heap ([\d.]+) MB", RegexOptions.Multiline)]
    private static partial Regex Figure();

    [WindowFact]
    public async Task Loading_the_menu_and_every_scene_twenty_times_gives_back_what_each_scene_took()
    {
        // Through the shared window first: where no window opens this skips instead of failing.
        _ = window.Host;
        const int cycles = 20;
        var start = new ProcessStartInfo(WindowFixture.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Gloam.Showcase.dll"), "soak", "--window", "--cycles", $"{cycles}" })
            start.ArgumentList.Add(a);
        // Tiered compilation recompiles hot methods some time after they first ran; counting their calls from the start
        // has that done while the menu's pictures run every scene, before the first figure, instead of during the cycles.
        start.Environment["DOTNET_TC_CallCountingDelayMs"] = "0";
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(170_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the cycle did not end within 170 s; it printed:\n{await stdout}");
        }
        string said = await stdout + await stderr;

        // One figure with the menu showing at the start of each cycle, and one after the last.
        var figures = Figure().Matches(said);
        Assert.True(figures.Count == cycles + 1, $"expected {cycles + 1} figures, the cycle printed:\n{said}");
        double Value(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        var (first, last) = (figures[0], figures[^1]);
        Assert.True(Value(last, 1) <= Value(first, 1) * 1.10, $"the working set grew more than 10 %:\n{said}");
        Assert.True(Value(last, 2) <= Value(first, 2) * 1.10, $"the managed heap grew more than 10 %:\n{said}");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{said}");
    }
}
