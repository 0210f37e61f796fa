using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Input;

/// <summary>
/// The game's screen: its size in pixels and its full-screen state; the host applies requested changes. A host may
/// keep bands at the window's edges for its own tools (<see cref="SetInsets"/>, an editor's toolbar and panels):
/// the game's screen is then what is left, and its <see cref="Width"/> and <see cref="Height"/>, the cameras' views,
/// the GUI of the components and the input's positions all count in that space.
/// </summary>
public sealed class Screen
{
    private int _left, _top, _right, _bottom;

    /// <summary>Width of the game's screen in pixels: the window's, less the bands the host keeps.</summary>
    public int Width => Math.Max(1, WindowWidth - ViewX - _right);
    /// <summary>Height of the game's screen in pixels: the window's, less the bands the host keeps.</summary>
    public int Height => Math.Max(1, WindowHeight - ViewY - _bottom);
    /// <summary>Width of the whole window in pixels.</summary>
    public int WindowWidth { get; private set; } = 1280;
    /// <summary>Height of the whole window in pixels.</summary>
    public int WindowHeight { get; private set; } = 720;
    /// <summary>Left edge of the game's screen in the window, in pixels from the window's left.</summary>
    public int ViewX => Math.Min(_left, WindowWidth - 1);
    /// <summary>Top edge of the game's screen in the window, in pixels from the window's top.</summary>
    public int ViewY => Math.Min(_top, WindowHeight - 1);
    /// <summary>The game's screen in window pixels, origin at the window's top left (as the GUI's draw list counts).</summary>
    public Rect ViewRect => new(ViewX, ViewY, Width, Height);
    /// <summary>Whether the game's screen is the whole window.</summary>
    public bool IsWholeWindow => _left == 0 && _top == 0 && _right == 0 && _bottom == 0;
    /// <summary>Whether the game fills the screen. Setting it asks the host to switch at the end of the frame.</summary>
    public bool FullScreen { get; set; }
    /// <summary>A game screen size asked for with <see cref="SetResolution"/> that the host has not applied yet.</summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    /// <summary>
    /// Asks the host for a game screen of <paramref name="width"/> × <paramref name="height"/> pixels, full screen
    /// or not; a host that keeps bands at the edges makes the window that much larger.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedResolution = (width, height);
        FullScreen = fullScreen;
    }

    /// <summary>Called by the host with the size its window actually has.</summary>
    public void SetSize(int width, int height)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        RequestedResolution = null;
    }

    /// <summary>
    /// Pixels at the window's edges that the host keeps for itself; the game's screen is the rest (at least one
    /// pixel each way). All 0, the default, gives the game the whole window.
    /// </summary>
    public void SetInsets(int left, int top, int right, int bottom)
    {
        if (left < 0 || top < 0 || right < 0 || bottom < 0)
            throw new ArgumentOutOfRangeException(nameof(left), $"screen insets cannot be negative: {left}, {top}, {right}, {bottom}");
        (_left, _top, _right, _bottom) = (left, top, right, bottom);
    }

    /// <summary>The bands the host keeps, as last set with <see cref="SetInsets"/>.</summary>
    public (int Left, int Top, int Right, int Bottom) Insets => (_left, _top, _right, _bottom);

    /// <summary>A window point (pixels, origin top left, as windows report the pointer) in the game's screen pixels (origin bottom left).</summary>
    public Vec2 FromWindow(Vec2 window) => new(window.X - ViewX, ViewY + Height - window.Y);

    /// <summary>A point of the game's screen (pixels, origin bottom left) in window pixels (origin top left).</summary>
    public Vec2 ToWindow(Vec2 screen) => new(screen.X + ViewX, ViewY + Height - screen.Y);

    /// <summary>Whether a point of the game's screen (origin bottom left) lies on it.</summary>
    public bool Contains(Vec2 screen) => screen.X >= 0f && screen.Y >= 0f && screen.X < Width && screen.Y < Height;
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
