using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.GuiTests;

/// <summary>A component whose GUI step is whatever the test gives it.</summary>
internal sealed class GuiProbe : Component
{
    public Action? Body;
    protected internal override void OnGui() => Body?.Invoke();
}

/// <summary>A headless runtime with one GUI probe and a driver; the first frame has run.</summary>
internal sealed class GuiFixture
{
    public GuiFixture(Action body, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        Host.Runtime.Screen.SetSize(width, height);
        Probe = new SceneObject("gui").AddComponent<GuiProbe>();
        Probe.Body = body;
        Driver = new GuiTestDriver(Host);
        Driver.Frame();
    }

    public HeadlessHost Host { get; }
    public GuiProbe Probe { get; }
    public GuiTestDriver Driver { get; }
    public GuiSystem Gui => Driver.Gui;
}
