using System.Globalization;
using Gloam.Engine.Core;
using Gloam.Game.Lights;

namespace Gloam.Desktop;

/// <summary>What the desktop app was asked to do; filled by <see cref="CommandLine.Parse"/>.</summary>
public sealed class DesktopOptions
{
    /// <summary>Scene name or file path; null runs <see cref="SceneCatalog.DefaultScene"/>.</summary>
    public string? Scene { get; set; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; set; }
    /// <summary>A recording whose input the run replays instead of the devices'.</summary>
    public string? InputPath { get; set; }
    /// <summary>Where the run's input is recorded.</summary>
    public string? RecordInputPath { get; set; }
    /// <summary>Write the last frame here as a PNG.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>No window: the same frame loop with a fixed delta of 1/60 s.</summary>
    public bool Headless { get; set; }
    /// <summary>Open the window with the editor, in its edit mode: the game does not run until Play (F5). A plain run shows the game alone (F1 opens the editor).</summary>
    public bool Edit { get; set; }
    /// <summary>Open the editor (over the game, paused) and select the object of this name (or path) as soon as it exists.</summary>
    public string? Select { get; set; }
    /// <summary>Pause the game after this many frames, opening the editor over it as F1 would.</summary>
    public int? PauseAfter { get; set; }
    /// <summary>Show the editor's state-machine graph (F7) when the editor opens.</summary>
    public bool Graph { get; set; }
    public int Seed { get; set; }
    /// <summary>Folder for files the game keeps between runs; null uses the platform's data folder.</summary>
    public string? DataDir { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Show the log console from the first frame.</summary>
    public bool ShowConsole { get; set; }
    /// <summary>After the last frame, write the scene as JSON here (see docs/scene-format.md).</summary>
    public string? DumpPath { get; set; }
    /// <summary>Print frame statistics at exit.</summary>
    public bool Stats { get; set; }
    /// <summary>Draw every other window frame with plain 2D lighting and report both kinds of frame (with <see cref="Stats"/>).</summary>
    public bool CompareLighting { get; set; }
    /// <summary>Draw every other window frame with batching off and report both kinds of frame (with <see cref="Stats"/>).</summary>
    public bool CompareBatching { get; set; }
    /// <summary>Frames run before the statistics start counting.</summary>
    public int Warmup { get; set; }
    /// <summary>Samples per pixel of the window's multisampling: 0 (off), 2, 4 or 8.</summary>
    public int Msaa { get; set; } = 4;
    /// <summary>Lowest level of log line printed on the terminal.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Normal;
    /// <summary>Print no log lines on the terminal (the console and the log file still get them).</summary>
    public bool Quiet { get; set; }
    /// <summary>Also append every log line to this file.</summary>
    public string? LogPath { get; set; }
    /// <summary>Scale of the GUI against its pixel sizes; null picks it from the window height (1 at 720 pixels).</summary>
    public float? UiScale { get; set; }
    /// <summary>Threads the game spreads independent work over (light rebuilds), the game thread included; null takes the engine's default.</summary>
    public int? Threads { get; set; }
    /// <summary>Step every window frame by exactly 1/60 s, as headless runs do, so runs repeat frame for frame.</summary>
    public bool FixedStep { get; set; }
    /// <summary>Where the 2D lights cast their rays; null keeps the game's default (flat).</summary>
    public LightRayCasterKind? RayCaster { get; set; }
    /// <summary>Draw meshes that share a material as one call where the picture allows it (the default); false draws each alone.</summary>
    public bool Batching { get; set; } = true;
}

/// <summary>
/// Reading of the app's own options. Options live in one table, so a new one is one entry in <see cref="Options"/>;
/// the command-line library does the tokens (response files, <c>--opt=value</c>, help, typo suggestions) and each
/// entry checks and applies its value, so a mistake says which option and what it wants.
/// </summary>
public static class CommandLine
{
    /// <summary>One option: its name, the name of its value (null for a flag), its help line and how it applies.</summary>
    public sealed record Option(string Name, string? Value, string Help, Action<DesktopOptions, string> Apply);

    /// <summary>Every option, in the order <c>--help</c> lists them.</summary>
    public static readonly List<Option> Options =
    [
        new("--scene", "NAME|PATH", "scene to run: a scene name or a scene file (default: " + SceneCatalog.DefaultScene + ")", (o, v) => o.Scene = v),
        new("--frames", "N", "quit after N frames", (o, v) => o.Frames = PositiveInt("--frames", v)),
        new("--screenshot", "PATH", "write the last frame as a PNG to PATH", (o, v) => o.ScreenshotPath = v),
        new("--input", "FILE", "replay the input recorded in FILE, frame for frame (headless or in the window)", (o, v) => o.InputPath = v),
        new("--record-input", "FILE", "write every frame's input to FILE, for --input to replay", (o, v) => o.RecordInputPath = v),
        new("--dump", "PATH", "after the last frame, write the scene (objects and world-space meshes) as JSON to PATH", (o, v) => o.DumpPath = v),
        new("--headless", null, "no window: run the frame loop with a fixed delta of 1/60 s (for tests and benchmarks)", (o, _) => o.Headless = true),
        new("--edit", null, "open the editor in its edit mode: toolbar, hierarchy, inspector and gizmos; the game runs from Play (F5). Without it the window shows the game alone and F1 opens the editor", (o, _) => o.Edit = true),
        new("--select", "NAME", "open the editor over the game (paused) and select the object NAME (or a path Parent/Child) as soon as it exists", (o, v) => o.Select = v),
        new("--pause-after", "N", "in the window, pause the game after N frames, opening the editor over it as F1 would (with --select, the editor opens then and selects the object)", (o, v) => o.PauseAfter = PositiveInt("--pause-after", v)),
        new("--graph", null, "show the editor's state-machine graph (F7) of the selected object when the editor opens", (o, _) => o.Graph = true),
        new("--seed", "N", "seed of the random generator (default 0)", (o, v) => o.Seed = Int("--seed", v)),
        new("--data-dir", "DIR", "folder for files the game keeps between runs", (o, v) => o.DataDir = v),
        new("--stats", null, "at exit, print the step time per frame (min, median, 99th percentile, max), bytes allocated and collections; in the window, also the drawing time and the draw calls, triangles and texture switches per frame, and show them live (F3)", (o, _) => o.Stats = true),
        new("--warmup", "N", "with --stats: leave the first N frames out of the figures", (o, v) => o.Warmup = Int("--warmup", v)),
        new("--compare-lighting", null, "with --stats in the window: draw every other frame with the 2D lights plain (no normal maps, cookies, masks, blends, composite, HDR or bloom) and print both frames' drawing figures", (o, _) => o.CompareLighting = true),
        new("--compare-batching", null, "with --stats in the window: draw every other frame with batching off and print both frames' drawing figures (time, draw calls, triangles, texture switches)", (o, _) => o.CompareBatching = true),
        new("--console", null, "show the log console from the start (the backquote key toggles it)", (o, _) => o.ShowConsole = true),
        new("--size", "WxH", "window size in pixels (default 1280x720)", ApplySize),
        new("--msaa", "N", "multisampling of the window: 0 (off), 2, 4 or 8 samples per pixel (default 4)", ApplyMsaa),
        new("--ui-scale", "X", "scale of the GUI, 0.5 to 4 (default: from the window height, 1 at 720 pixels)", ApplyUiScale),
        new("--threads", "N", "threads for light rebuilds, the game thread included: 1 builds on the game thread alone (default: one per core, at most 8)", (o, v) => o.Threads = PositiveInt("--threads", v)),
        new("--ray-caster", "world|flat", "where the 2D lights cast their rays: flat, against each light's colliders in flat arrays (default), or world, one by one through the physics world; both give the same meshes", ApplyRayCaster),
        new("--batching", "on|off", "in the window, draw meshes that share a material in one call where the picture stays the same (on, the default), or each in a call of its own (off)", ApplyBatching),
        new("--fixed-step", null, "step every window frame by exactly 1/60 s like --headless, so two runs give the same frames", (o, _) => o.FixedStep = true),
        new("--log-level", "LEVEL", "lowest level of log line printed on the terminal: info, warning or error (default info)", ApplyLogLevel),
        new("--quiet", null, "print no log lines on the terminal; the log console and --log still get them", (o, _) => o.Quiet = true),
        new("--log", "FILE", "also append every log line, with its time and level, to FILE", (o, v) => o.LogPath = v),
    ];

    /// <summary>The library's options for <see cref="Options"/>, in the same order: a text value or a flag.</summary>
    internal static System.CommandLine.Option[] Symbols { get; } = [.. Options.Select(ToSymbol)];

    private static System.CommandLine.Option ToSymbol(Option o) => o.Value is null
        ? new System.CommandLine.Option<bool>(o.Name) { Description = o.Help, Arity = System.CommandLine.ArgumentArity.Zero }
        : new System.CommandLine.Option<string>(o.Name) { Description = o.Help, HelpName = o.Value };

    /// <summary>The options in <paramref name="args"/>; throws <see cref="CommandLineException"/> with a message for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var result = Cli.Parse(Cli.Create(_ => 0, TextWriter.Null, TextWriter.Null), args);
        if (result.CommandResult.Command is not System.CommandLine.RootCommand)
            throw new CommandLineException($"'{result.CommandResult.Command.Name}' is a command, not an option of the app");
        if (result.Errors.Count > 0) throw new CommandLineException(result.Errors[0].Message);
        return From(result);
    }

    /// <summary>The app's options from a parse of its command line (the root command, without errors).</summary>
    internal static DesktopOptions From(System.CommandLine.ParseResult result)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < Options.Count; i++)
        {
            if (result.GetResult(Symbols[i]) is not { Implicit: false } given) continue;
            string value = Symbols[i] is System.CommandLine.Option<string> text ? Cli.Value(result, text) ?? "" : "";
            Options[i].Apply(options, value);
        }
        if (options.Headless && options.ScreenshotPath is not null)
            throw new CommandLineException("--screenshot needs a window; it cannot be combined with --headless");
        if (options.CompareBatching && options.CompareLighting)
            throw new CommandLineException("--compare-batching and --compare-lighting both take every other frame; use one of them");
        if (options.Frames is { } frames && options.Warmup >= frames)
            throw new CommandLineException($"--warmup {options.Warmup} leaves none of the {frames} frames of --frames to measure");
        if (options.DataDir is { } dir && File.Exists(dir))
            throw new CommandLineException($"--data-dir '{dir}' is a file, not a folder");
        // Outputs are checked before the first frame: a run must not end having lost its result.
        foreach (var (option, path) in new[] { ("--dump", options.DumpPath), ("--screenshot", options.ScreenshotPath), ("--log", options.LogPath), ("--record-input", options.RecordInputPath) })
            if (path is not null && OutputFile.Problem(path) is { } problem)
                throw new CommandLineException($"{option} '{path}' {problem}");
        return options;
    }

    /// <summary>Largest window side accepted: beyond any screen, within what GPUs give a frame.</summary>
    public const int MaxWindowSide = 16384;

    private static int Int(string name, string v)
        => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n
            : throw new CommandLineException($"option '{name}' needs a whole number, not '{v}'");

    private static int PositiveInt(string name, string v)
    {
        int n = Int(name, v);
        return n > 0 ? n : throw new CommandLineException($"option '{name}' needs a number above 0, not '{v}'");
    }

    private static void ApplyMsaa(DesktopOptions o, string v)
    {
        int n = Int("--msaa", v);
        o.Msaa = n is 0 or 2 or 4 or 8 ? n : throw new CommandLineException($"option '--msaa' needs 0, 2, 4 or 8, not '{v}'");
    }

    private static void ApplyRayCaster(DesktopOptions o, string v) => o.RayCaster = v.ToLowerInvariant() switch
    {
        "world" => LightRayCasterKind.World,
        "flat" => LightRayCasterKind.Flat,
        _ => throw new CommandLineException($"option '--ray-caster' needs world or flat, not '{v}'"),
    };

    private static void ApplyBatching(DesktopOptions o, string v) => o.Batching = v.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new CommandLineException($"option '--batching' needs on or off, not '{v}'"),
    };

    private static void ApplyUiScale(DesktopOptions o, string v)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) || !(scale >= 0.5f && scale <= 4f))
            throw new CommandLineException($"option '--ui-scale' needs a number from 0.5 to 4, not '{v}'");
        o.UiScale = scale;
    }

    private static void ApplyLogLevel(DesktopOptions o, string v) => o.LogLevel = v.ToLowerInvariant() switch
    {
        "info" => LogLevel.Normal,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => throw new CommandLineException($"option '--log-level' needs info, warning or error, not '{v}'"),
    };

    private static void ApplySize(DesktopOptions o, string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length != 2) throw new CommandLineException($"option '--size' needs WIDTHxHEIGHT, such as 1280x720, not '{v}'");
        o.Width = PositiveInt("--size", parts[0]);
        o.Height = PositiveInt("--size", parts[1]);
        if (o.Width > MaxWindowSide || o.Height > MaxWindowSide)
            throw new CommandLineException($"option '--size' needs sides of at most {MaxWindowSide} pixels, not '{v}'");
    }
}

/// <summary>A command line that cannot be run; the message tells the user what to change.</summary>
public sealed class CommandLineException(string message) : Exception(message);
