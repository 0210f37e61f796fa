using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Hosting;

/// <summary>
/// Drives a <see cref="Runtime"/> without a window: frame by frame with a chosen delta time and scripted input,
/// keeping every log line. Tests, benchmarks and the desktop app's headless mode use it.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Makes a runtime to drive; <paramref name="dataDirectory"/> is the persistent data folder (a fresh temporary one by default).</summary>
    public HeadlessHost(bool isPlaying = true, int seed = 0, string? dataDirectory = null)
    {
        Runtime = new Runtime(isPlaying, seed);
        Runtime.Log.AddSink(LogLines);
        Runtime.PersistentDataPath = dataDirectory ?? Path.Combine(Path.GetTempPath(), "gloam-headless", Guid.NewGuid().ToString("N"));
    }

    /// <summary>The runtime this host drives.</summary>
    public Runtime Runtime { get; }
    /// <summary>Every log line written so far.</summary>
    public MemoryLogSink LogLines { get; } = new();
    /// <summary>Seconds each frame lasts; 1/60 s by default.</summary>
    public float DeltaTime { get; set; } = 1f / 60f;
    /// <summary>The input the next frame will see.</summary>
    public InputState Input => Runtime.Input;

    /// <summary>Runs one frame of <see cref="DeltaTime"/> seconds; <paramref name="input"/> sets what is held this frame (held states persist).</summary>
    public void Frame(Action<InputState>? input = null) => Frame(DeltaTime, input);

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds with the given input changes.</summary>
    public void Frame(float deltaTime, Action<InputState>? input = null)
    {
        Runtime.MakeCurrent();
        Runtime.Input.BeginFrame();
        input?.Invoke(Runtime.Input);
        Runtime.RunFrame(deltaTime);
    }

    /// <summary>Runs <paramref name="count"/> frames without input changes.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Moves the pointer to <paramref name="pixels"/> (bottom-left origin) and presses and releases the button over two frames.</summary>
    public void Click(Vec2 pixels, int button = 0)
    {
        Frame(i => { i.SetMousePosition(pixels); i.SetMouseButton(button, true); });
        Frame(i => { i.SetMousePosition(pixels); i.SetMouseButton(button, false); });
    }

    /// <summary>Presses a key for one frame and releases it in the next.</summary>
    public void PressKey(Key key)
    {
        Frame(i => i.SetKey(key, true));
        Frame(i => i.SetKey(key, false));
    }

    /// <summary>Log lines at the error level, for "no error" checks.</summary>
    public IEnumerable<LogEntry> Errors => LogLines.Errors;
}
