using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The renderer's GLSL programs, read from the shader files embedded from Rendering/Shaders and compiled once per
/// vertex and fragment pair: everyone asking for the same pair shares one program. A file that does not compile is
/// an error naming the file and line the driver blames.
/// </summary>
internal sealed unsafe class ShaderPrograms : IDisposable
{
    private const string ResourcePrefix = "Gloam.Desktop.Rendering.Shaders.";
    private const int GlFragmentShader = 0x8B30, GlVertexShader = 0x8B31;

    private readonly Dictionary<(string Vertex, string Fragment), RlShader> _programs = [];
    private readonly Func<string, string?> _read;

    /// <summary>Programs from the embedded shader files.</summary>
    public ShaderPrograms() : this(ReadEmbedded) { }

    /// <summary>Programs from files that <paramref name="read"/> gives by name (null for a missing one).</summary>
    public ShaderPrograms(Func<string, string?> read) => _read = read;

    /// <summary>The program of <paramref name="vertexFile"/> and <paramref name="fragmentFile"/>, compiled on first use.</summary>
    /// <exception cref="InvalidOperationException">A file does not compile or the two do not link; the message names the file and line.</exception>
    public RlShader Get(string vertexFile, string fragmentFile)
    {
        if (_programs.TryGetValue((vertexFile, fragmentFile), out var shader)) return shader;
        shader = Compile(vertexFile, fragmentFile);
        _programs[(vertexFile, fragmentFile)] = shader;
        return shader;
    }

    private RlShader Compile(string vertexFile, string fragmentFile)
    {
        var vertex = Expand(vertexFile);
        var fragment = Expand(fragmentFile);
        // raylib's log carries the driver's messages; it is listened to only while compiling.
        RlShader shader = default;
        string log = Capture(() => shader = Raylib.LoadShaderFromMemory(vertex.Text, fragment.Text));
        bool stageFailed = log.Contains("Failed to compile", StringComparison.Ordinal);
        if (stageFailed || !Raylib.IsShaderValid(shader) || log.Contains("Link error", StringComparison.Ordinal))
        {
            // raylib puts its default stage in place of one that failed, which would draw wrongly without a word.
            if (Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
            if (stageFailed)
            {
                // Compiling each stage alone tells whose the failure is and gives that stage's log.
                FailIfBroken(vertexFile, vertex, GlVertexShader);
                FailIfBroken(fragmentFile, fragment, GlFragmentShader);
            }
            throw new InvalidOperationException($"shaders '{vertexFile}' and '{fragmentFile}' do not link: {DriverMessage(log)}");
        }
        return shader;
    }

    private ShaderSource Expand(string file)
    {
        try { return ShaderSource.Expand(file, _read); }
        catch (InvalidDataException ex) { throw new InvalidOperationException(ex.Message, ex); }
    }

    private static void FailIfBroken(string file, ShaderSource source, int type)
    {
        uint id = 0;
        string log = Capture(() =>
        {
            var bytes = Encoding.UTF8.GetBytes(source.Text + "\0");
            fixed (byte* code = bytes) id = Rlgl.CompileShader((sbyte*)code, type);
        });
        // A stage that compiles here is left to the driver: this runs once, just before the error is thrown.
        if (id != 0) return;
        string message = DriverMessage(log);
        throw new InvalidOperationException(source.Locate(message) is var (where, line, text)
            ? $"shader '{where}', line {line}: {text}"
            : $"shader '{file}' did not compile: {message}");
    }

    private static string DriverMessage(string log)
    {
        // raylib writes "SHADER: [ID n] Compile error: <driver log>" (or "Link error:"); the driver's own text follows.
        foreach (var marker in (ReadOnlySpan<string>)["Compile error: ", "Link error: "])
        {
            int at = log.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) return log[(at + marker.Length)..].Trim();
        }
        return log.Trim();
    }

    // ---- listening to raylib's log while compiling ------------------------------------------------

    [ThreadStatic] private static StringBuilder? t_log;

    private static string Capture(Action compile)
    {
        var log = t_log = new StringBuilder();
        Raylib.SetTraceLogCallback(&OnLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try { compile(); }
        finally
        {
            Raylib.SetTraceLogLevel(RaylibLog.Level);
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
            t_log = null;
        }
        return log.ToString();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        t_log?.Append(Logging.GetLogMessage((nint)text, (nint)args)).Append('\n');
    }

    private static string? ReadEmbedded(string file)
    {
        using var stream = typeof(ShaderPrograms).Assembly.GetManifestResourceStream(ResourcePrefix + file);
        if (stream is null) return null;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        foreach (var shader in _programs.Values) Raylib.UnloadShader(shader);
        _programs.Clear();
    }
}

/// <summary>The level of raylib's own log lines that the desktop host lets through; set once with the window.</summary>
internal static class RaylibLog
{
    public static TraceLogLevel Level { get; set; } = TraceLogLevel.Error;
}
