/*
 * Checks the exchange between the runtime and a real window: size and full screen requests go out
 * to it, and the pointer position comes back in. Both tests use the window shared by the
 * collection and run host frames between a change and its check, since the frame is what carries
 * the values across.
 */
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Raylib_cs;

namespace Gloam.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ScreenTests(WindowFixture window)
{
    [WindowFact]
    public void Requested_resolution_and_full_screen_are_applied_to_the_window()
    {
        var runtime = window.NewScene(_ => new SceneObject("Camera").AddComponent<Camera>());
        try
        {
            runtime.Screen.SetResolution(400, 300, fullScreen: false);
            window.Host.Frame(1f / 60f);
            window.Host.Frame(1f / 60f);
            Assert.Equal((400, 300), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            Assert.Equal((400, 300), (runtime.Screen.Width, runtime.Screen.Height));

            runtime.Screen.FullScreen = true;
            window.Host.Frame(1f / 60f);
            Assert.True(Raylib.IsWindowFullscreen());
            runtime.Screen.FullScreen = false;
            window.Host.Frame(1f / 60f);
            Assert.False(Raylib.IsWindowFullscreen());
        }
        finally
        {
            // The window is shared, so its size and mode are put back even when an assertion above
            // fails; otherwise later tests would start with a 400 by 300 or full screen window.
            runtime.Screen.SetResolution(WindowFixture.Width, WindowFixture.Height, fullScreen: false);
            window.Host.Frame(1f / 60f);
            window.Host.Frame(1f / 60f);
        }
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (runtime.Screen.Width, runtime.Screen.Height));
    }

    [WindowFact]
    public void Pointer_position_reaches_the_runtime_with_the_origin_at_the_bottom_left()
    {
        var runtime = window.NewScene(_ => new SceneObject("Camera").AddComponent<Camera>());
        // Raylib counts y down from the top and the runtime up from the bottom, so 40 here must
        // arrive as the window height minus 40, while x stays 30.
        Raylib.SetMousePosition(30, 40);
        window.Host.Frame(1f / 60f);
        window.Host.Frame(1f / 60f);
        Assert.Equal(30f, runtime.Input.MousePosition.X, 1);
        Assert.Equal(WindowFixture.Height - 40f, runtime.Input.MousePosition.Y, 1);
    }
}
