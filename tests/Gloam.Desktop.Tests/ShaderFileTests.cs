/*
 * Checks how shader files become programs, in two layers. ShaderSourceTests needs no window: it
 * expands includes from a table in memory and traces lines of a driver's log back to the file they
 * came from. ShaderProgramTests compiles in the shared window and checks that a real compile error
 * carries the place found by such a trace.
 */
using Gloam.Desktop.Rendering;

namespace Gloam.Desktop.Tests;

public class ShaderSourceTests
{
    /// <summary>
    /// main.frag reaches deeper.glsl through common.glsl, so nesting is covered; the last two
    /// entries are the failing cases, a file that includes itself and one that names an absent
    /// file.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["main.frag"] = "#version 330\n#include \"common.glsl\"\nvoid main() {}\n",
        ["common.glsl"] = "// shared\n#include \"deeper.glsl\"\nuniform vec4 tint;\n",
        ["deeper.glsl"] = "uniform float depth;\n",
        ["loop.glsl"] = "#include \"loop.glsl\"\n",
        ["missing.frag"] = "#version 330\n#include \"nowhere.glsl\"\n",
    };

    /// <summary>
    /// Gives null for a name not in the table, which Expand must turn into an error.
    /// </summary>
    private static string? Read(string name) => Files.GetValueOrDefault(name);

    [Fact]
    public void Includes_are_expanded_in_place_once_per_line()
    {
        var source = ShaderSource.Expand("main.frag", Read);

        // The include lines are replaced, not kept. The five lines left come from main 1, common
        // 1, deeper 1, common 3 and main 3, and the log rows below count on this order.
        Assert.Equal("#version 330\n// shared\nuniform float depth;\nuniform vec4 tint;\nvoid main() {}\n", source.Text);
    }

    [Theory]
    [InlineData("0:3(5): error: `depth' redeclared", "deeper.glsl", 1, "error: `depth' redeclared")]
    [InlineData("0:5(1): error: syntax error, unexpected '}'", "main.frag", 3, "error: syntax error, unexpected '}'")]
    [InlineData("warning first\n0(4) : error C0000: syntax error", "common.glsl", 3, "error C0000: syntax error")]
    public void A_driver_log_line_is_traced_to_the_file_and_line_it_came_from(string log, string file, int line, string message)
    {
        var source = ShaderSource.Expand("main.frag", Read);

        Assert.Equal((file, line, message), source.Locate(log));
    }

    /// <summary>
    /// The expanded text has five lines, so 99 belongs to no file and gives null rather than a
    /// guess.
    /// </summary>
    [Theory]
    [InlineData("no line here")]
    [InlineData("0:99(1): error: past the end")]
    public void A_log_that_names_no_line_of_the_source_is_not_placed(string log)
        => Assert.Null(ShaderSource.Expand("main.frag", Read).Locate(log));

    /// <summary>
    /// The line named is that of the include directive, in the file that holds it. A missing
    /// starting file has no such line, so its message gives none.
    /// </summary>
    [Theory]
    [InlineData("nothing.frag", "shader 'nothing.frag' does not exist")]
    [InlineData("missing.frag", "shader 'missing.frag', line 2: included file 'nowhere.glsl' does not exist")]
    [InlineData("loop.glsl", "shader 'loop.glsl', line 1: 'loop.glsl' includes itself")]
    public void A_missing_or_looping_file_is_an_error_naming_where(string file, string message)
        => Assert.Equal(message, Assert.Throws<InvalidDataException>(() => ShaderSource.Expand(file, Read)).Message);
}

[Collection(WindowCollection.Name)]
public sealed class ShaderProgramTests(WindowFixture window)
{
    [WindowFact]
    public void Every_shipped_program_compiles_and_a_broken_file_is_an_error_naming_its_file_and_line()
    {
        // Reading the host first makes sure the window is there, as compiling needs its graphics
        // context.
        _ = window.Host;
        using var shipped = new ShaderPrograms();
        foreach (var (vertex, fragment) in (ReadOnlySpan<(string, string)>)[("mesh.vert", "vertex-lit.frag"), ("mesh.vert", "sprite.frag"),
                     ("mesh.vert", "radial-light.frag"), ("mesh.vert", "light-blur.frag"), ("lit.vert", "lit.frag"),
                     ("lit.vert", "two-lights.frag"), ("lit.vert", "depth.frag"), ("sky.vert", "sky.frag")])
            Assert.True(Raylib_cs.Raylib.IsShaderValid(shipped.Get(vertex, fragment)), $"{vertex} + {fragment}");
        // Asking twice for a pair must give the same program, not compile a second one.
        Assert.Equal(shipped.Get("mesh.vert", "sprite.frag").Id, shipped.Get("mesh.vert", "sprite.frag").Id);

        var files = new Dictionary<string, string>
        {
            ["plain.vert"] = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n",
            ["broken.frag"] = "#version 330\n#include \"parts.glsl\"\nvoid main() { finalColor = vec4(1.0); }\n",
            ["parts.glsl"] = "out vec4 finalColor;\nfloat oops = undefinedThing;\n",
        };
        using var broken = new ShaderPrograms(files.GetValueOrDefault);

        var ex = Assert.Throws<InvalidOperationException>(() => broken.Get("plain.vert", "broken.frag"));
        // The rest of the message is the driver's own wording, so only the place and the undefined
        // name are compared.
        Assert.StartsWith("shader 'parts.glsl', line 2: ", ex.Message);
        Assert.Contains("undefinedThing", ex.Message);
    }
}
