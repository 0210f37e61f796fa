namespace Gloam.Engine.Input;

/// <summary>The window's size in pixels and its full-screen state; the host applies requested changes.</summary>
public sealed class Screen
{
    /// <summary>Width of the window in pixels.</summary>
    public int Width { get; private set; } = 1280;
    /// <summary>Height of the window in pixels.</summary>
    public int Height { get; private set; } = 720;
    /// <summary>Whether the game fills the screen. Setting it asks the host to switch at the end of the frame.</summary>
    public bool FullScreen { get; set; }
    /// <summary>A resolution asked for with <see cref="SetResolution"/> that the host has not applied yet.</summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    /// <summary>Asks the host for a window of <paramref name="width"/> × <paramref name="height"/> pixels, full screen or not.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedResolution = (width, height);
        FullScreen = fullScreen;
    }

    /// <summary>Called by the host with the size it actually has.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        RequestedResolution = null;
    }
}

/// <summary>Where the game runs.</summary>
public enum RuntimePlatform
{
    /// <summary>Desktop Linux.</summary>
    LinuxPlayer,
    /// <summary>Desktop Windows.</summary>
    WindowsPlayer,
    /// <summary>Desktop macOS.</summary>
    OSXPlayer,
    /// <summary>Android phones and tablets.</summary>
    Android,
    /// <summary>iPhone and iPad.</summary>
    IPhonePlayer,
    /// <summary>A web browser.</summary>
    WebGLPlayer,
}
