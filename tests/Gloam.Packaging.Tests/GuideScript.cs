using System.Text;
using System.Text.RegularExpressions;

namespace Gloam.Packaging.Tests;

/// <summary>
/// The commands of a guide in Markdown, as one shell script: each line of a <c>sh</c> block is a step, and a block
/// labelled <c>file=PATH</c> is written to PATH where it stands. A window run (<c>dotnet run</c> without
/// <c>--headless</c> or <c>--help</c>) gets <c>--frames</c> and <c>--screenshot</c> so that it ends and leaves a picture.
/// </summary>
public sealed partial class GuideScript
{
    /// <summary>Frames a window run of the guide lasts.</summary>
    public const int WindowFrames = 60;

    private GuideScript(List<string> steps, List<string> screenshots)
    {
        Steps = steps;
        Screenshots = screenshots;
    }

    /// <summary>The steps in order, as run: commands, and files written.</summary>
    public IReadOnlyList<string> Steps { get; }
    /// <summary>Where each window run writes its last frame, relative to the home folder, in order.</summary>
    public IReadOnlyList<string> Screenshots { get; }

    [GeneratedRegex(@"^```(\S*)(?:[ \t]+file=(\S+))?[ \t]*$")]
    private static partial Regex Fence();

    public static GuideScript Parse(string markdown)
    {
        var steps = new List<string>();
        var shots = new List<string>();
        var lines = markdown.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var open = Fence().Match(lines[i]);
            if (!open.Success || open.Groups[1].Value.Length == 0) continue;
            string lang = open.Groups[1].Value, file = open.Groups[2].Value;
            var body = new List<string>();
            for (i++; i < lines.Length && lines[i] != "```"; i++) body.Add(lines[i]);
            if (file.Length > 0) steps.Add(WriteFile(file, body));
            else if (lang == "sh")
                foreach (var line in body)
                    if (line.Trim() is { Length: > 0 } command && !command.StartsWith('#')) steps.Add(Command(command, shots));
        }
        return new GuideScript(steps, shots);
    }

    private static string WriteFile(string path, List<string> body)
    {
        var text = new StringBuilder();
        text.Append("mkdir -p \"$(dirname '").Append(path).Append("')\" && cat > '").Append(path).Append("' <<'GUIDE_FILE_END'\n");
        foreach (var line in body) text.Append(line).Append('\n');
        return text.Append("GUIDE_FILE_END").ToString();
    }

    private static string Command(string command, List<string> shots)
    {
        bool window = command.StartsWith("dotnet run", StringComparison.Ordinal)
            && !command.Contains("--headless", StringComparison.Ordinal) && !command.Contains("--help", StringComparison.Ordinal);
        if (!window) return command;
        string shot = $"shots/window-{shots.Count + 1}.png";
        shots.Add(shot);
        string extra = $" --frames {WindowFrames} --screenshot ~/{shot}";
        return command.Contains(" -- ", StringComparison.Ordinal) ? command + extra : command + " --" + extra;
    }

    /// <summary>The whole guide as a bash script that stops at the first failing step and marks where each starts.</summary>
    public string ToBash()
    {
        var script = new StringBuilder("set -euo pipefail\nmkdir -p ~/shots\ncd ~\n");
        for (int i = 0; i < Steps.Count; i++)
            script.Append("echo \"@@step ").Append(i).Append(" $(date +%s.%N)\"\n").Append(Steps[i]).Append('\n');
        return script.Append("echo \"@@step ").Append(Steps.Count).Append(" $(date +%s.%N)\"\n").ToString();
    }
}
