/*
 * Holds the engine assembly to the layers listed in EngineLayers and keeps the drawing in the docs
 * in step with the code. The assembly is loaded once into a model of types and their dependencies,
 * which the tests share. One test checks each listed namespace against those it must not use,
 * another that no namespace is missing from the list, and the last rebuilds the drawing from the
 * dependencies found.
 */
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using System.Text.RegularExpressions;
using Gloam.Engine.Scene;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Gloam.Engine.Tests.Architecture;

public class LayerTests
{
    private static readonly ArchUnitNET.Domain.Architecture Engine = new ArchLoader().LoadAssemblies(typeof(Runtime).Assembly).Build();

    public static TheoryData<string> Layers()
    {
        var data = new TheoryData<string>();
        foreach (var level in EngineLayers.BottomUp) foreach (var layer in level) data.Add(layer);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void An_engine_namespace_uses_only_the_layers_below_its_own(string layer)
    {
        var forbidden = EngineLayers.ForbiddenFor(layer);
        // The pattern is anchored and its names escaped, so it matches whole namespaces. For
        // Physics it covers World, Audio, Particles and UI as its peers, then Animations and
        // everything higher.
        var rule = Types().That().ResideInNamespace(EngineLayers.Namespace(layer))
            .Should().NotDependOnAny(Types().That().ResideInNamespaceMatching("^(" + string.Join("|", forbidden.Select(Regex.Escape)) + ")$"))
            .Because("a layer stands only on the layers below it");

        rule.Check(Engine);
    }

    [Fact]
    public void Every_engine_namespace_has_its_place_in_a_layer()
    {
        var listed = EngineLayers.BottomUp.SelectMany(l => l).Select(EngineLayers.Namespace).ToHashSet();

        // The layer rule looks at listed namespaces, so a new one left out of the list would go
        // unchecked without this.
        Assert.Empty(Engine.Namespaces.Select(n => n.FullName).Where(n => n.StartsWith("Gloam.", StringComparison.Ordinal) && !listed.Contains(n)).Order());
    }

    [Fact]
    public void The_layer_picture_in_the_docs_shows_the_uses_there_are()
    {
        var uses = new HashSet<(string, string)>();
        foreach (var type in Engine.Types)
            foreach (var dependency in type.Dependencies)
            {
                // Types outside the engine's namespaces give null and are skipped, as are uses
                // within one namespace.
                string? user = LayerOf(type.Namespace?.FullName), used = LayerOf(dependency.Target?.Namespace?.FullName);
                if (user is not null && used is not null && user != used) uses.Add((user, used));
            }
        string expected = EngineLayers.Dot(uses);
        string path = Path.Combine(RepositoryRoot(), "docs", "layers.dot");
        // A missing drawing reads as empty and fails like an outdated one.
        string actual = File.Exists(path) ? File.ReadAllText(path) : "";
        string current = Path.Combine(Path.GetTempPath(), "layers.dot");

        // The new drawing is written before the assertion, which throws and would otherwise leave
        // nothing to copy.
        if (actual != expected) File.WriteAllText(current, expected);
        Assert.True(actual == expected, $"docs/layers.dot is out of date: the current picture is in {current}; copy it over and render it with 'dot -Tsvg docs/layers.dot -o docs/layers.svg'");
    }

    private static string? LayerOf(string? ns)
        => ns is not null && ns.StartsWith("Gloam.Engine.", StringComparison.Ordinal) ? ns["Gloam.Engine.".Length..] : null;

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries until a parent holds Gloam.slnx.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the tests run outside the repository");
    }
}
