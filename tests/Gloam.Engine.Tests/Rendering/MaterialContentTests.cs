/*
 * Pins down when two materials count as equal for drawing and requires equal ones to hash alike.
 * One theory clones a material, applies a single change to the copy and compares the two, and a
 * separate test sets the same properties in a different order.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

/// <summary>Materials of the same content (a renderer's unchanged copy) are told apart from any that differs in one value.</summary>
public class MaterialContentTests
{
    private static Material Original()
    {
        var m = new Material(Shader.Find("Lit")!) { Color = new Rgba(0.5f, 0.6f, 0.7f, 1f), MainTexture = Texture2D.RadialFalloff() };
        m.SetFloat("_Smoothness", 0.4f);
        m.SetVector("_Tiling", new Vec3(4f, 4f, 0f));
        m.SetColor("_EmissionColor", Rgba.Black);
        return m;
    }

    /// <summary>
    /// The test reads the first string to decide the expected result, so renaming the first two
    /// rows breaks it. The texture row calls RadialFalloff just as Original does and still expects
    /// a difference.
    /// </summary>
    public static TheoryData<string, Action<Material>> Changes => new()
    {
        { "nothing", _ => { } },
        { "the name", m => m.Name = "Other" },
        { "the colour", m => m.Color = Rgba.Red },
        { "a number", m => m.SetFloat("_Smoothness", 0.5f) },
        { "a new number", m => m.SetFloat("_Cutoff", 0.5f) },
        { "a vector", m => m.SetVector("_Tiling", new Vec3(2f, 4f, 0f)) },
        { "a colour property", m => m.SetColor("_EmissionColor", Rgba.White) },
        { "the texture", m => m.MainTexture = Texture2D.RadialFalloff() },
        { "the normal map", m => m.NormalMap = Texture2D.RadialFalloff() },
        { "the shininess", m => m.Shininess = 8f },
        { "the shader", m => m.Shader = Shader.Find("Lit/Transparent")! },
    };

    [Theory, MemberData(nameof(Changes))]
    public void A_copy_has_the_same_content_until_a_value_that_draws_differs(string change, Action<Material> apply)
    {
        var original = Original();
        var copy = original.CloneInstance();
        apply(copy);

        // The name is the editor's, not the drawing's.
        bool same = change is "nothing" or "the name";
        Assert.Equal(same, original.HasSameContent(copy));
        // Comparing both ways matters for the row that adds _Cutoff, a property only the copy has:
        // a check that walked just the original's properties would overlook it.
        Assert.Equal(same, copy.HasSameContent(original));
        // Hashes are compared only for equal content, since different materials may share a hash.
        if (same) Assert.Equal(original.ContentHash(), copy.ContentHash());
    }

    [Fact]
    public void Properties_set_in_another_order_hash_alike()
    {
        var a = new Material(Shader.Find("Lit")!);
        a.SetFloat("_Smoothness", 0.4f);
        a.SetFloat("_Cutoff", 0.2f);
        var b = new Material(Shader.Find("Lit")!);
        b.SetFloat("_Cutoff", 0.2f);
        b.SetFloat("_Smoothness", 0.4f);

        Assert.True(a.HasSameContent(b));
        Assert.Equal(a.ContentHash(), b.ContentHash());
    }
}
