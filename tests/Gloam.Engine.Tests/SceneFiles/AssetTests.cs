/*
 * Checks how files become engine assets: images, materials, texts and sounds. Most tests write
 * files into a temporary folder, which the constructor registers with the runtime's resources as
 * an AssetFolder, and then load them by path, usually without the extension. The PNG tests near
 * the top skip the folder and hand bytes from PngWriter straight to ImageDecoder. Loaded assets
 * are cached, and several tests rely on that by asserting that two paths give the same instance.
 * Faulty input must end in an exception whose message gives the reason.
 */
using Gloam.Engine.Assets;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneFiles;

namespace Gloam.Engine.Tests.SceneFiles;

public class AssetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so files written by one case are not seen by
    /// another, and names such as "square" can be reused.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();

    public AssetTests() => _host.Runtime.Resources.AddProvider(new AssetFolder(_dir.Root));

    public void Dispose() => _dir.Dispose();

    private ResourceRegistry Resources => _host.Runtime.Resources;

    [Fact]
    public void An_rgba_png_decodes_through_every_filter_with_rows_bottom_up()
    {
        // 3×5 pixels, each a distinct colour; rows use filters none, sub, up, average and Paeth in turn.
        const int w = 3, h = 5;
        var rows = new byte[h][];
        for (int y = 0; y < h; y++)
        {
            rows[y] = new byte[w * 4];
            for (int x = 0; x < w; x++)
            {
                // The largest values, at x = 2 and y = 4, are 87, 203, 160 and an alpha of 195, so
                // nothing wraps in the casts to byte and the colours stay distinct.
                rows[y][x * 4] = (byte)(40 * x + 7);
                rows[y][x * 4 + 1] = (byte)(50 * y + 3);
                rows[y][x * 4 + 2] = (byte)(x * y * 20);
                rows[y][x * 4 + 3] = (byte)(255 - 10 * (x + y));
            }
        }
        // The list of filters gives one per row. Up, average and Paeth build on the row above, so
        // a mistake in undoing one row also spoils those after it.
        var t = ImageDecoder.Decode(PngWriter.Write(w, h, 6, 8, rows, [0, 1, 2, 3, 4], bytesPerPixel: 4));
        Assert.Equal((w, h), (t.Width, t.Height));
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var top = rows[y];
            Assert.Equal(new Rgba8(top[x * 4], top[x * 4 + 1], top[x * 4 + 2], top[x * 4 + 3]), t.GetPixel(x, h - 1 - y));
        }
    }

    /// <summary>
    /// Samples narrower than a byte are packed from the high bits down: 0b0100_0000 at depth 1 is 0
    /// then 1, scaled to 0 and 255, and 0x10 at depth 4 is palette entries 1 and 0. What the
    /// transparency bytes mean depends on the colour type: for type 2 they are one colour in 16-bit
    /// samples, here (1, 2, 3), whose pixels become clear; for type 3 they are an alpha per palette
    /// entry, so entry 1 gets 128.
    /// </summary>
    public static TheoryData<byte, byte, byte[], byte[]?, byte[]?, Rgba8, Rgba8> Formats => new()
    {
        // colour type, depth, one row of two pixels, palette, transparency, expected left and right pixels
        { 0, 8, [0, 200], null, null, new Rgba8(0, 0, 0, 255), new Rgba8(200, 200, 200, 255) },
        { 0, 16, [0xFF, 0xFF, 0x80, 0x00], null, null, new Rgba8(255, 255, 255, 255), new Rgba8(128, 128, 128, 255) },
        { 0, 1, [0b0100_0000], null, null, new Rgba8(0, 0, 0, 255), new Rgba8(255, 255, 255, 255) },
        { 2, 8, [10, 20, 30, 1, 2, 3], null, [0, 1, 0, 2, 0, 3], new Rgba8(10, 20, 30, 255), new Rgba8(1, 2, 3, 0) },
        { 3, 8, [1, 0], [9, 9, 9, 200, 100, 50], [255, 128], new Rgba8(200, 100, 50, 128), new Rgba8(9, 9, 9, 255) },
        { 3, 4, [0x10], [9, 9, 9, 200, 100, 50], null, new Rgba8(200, 100, 50, 255), new Rgba8(9, 9, 9, 255) },
        { 4, 8, [100, 50, 200, 0], null, null, new Rgba8(100, 100, 100, 50), new Rgba8(200, 200, 200, 0) },
    };

    [Theory, MemberData(nameof(Formats))]
    public void Each_png_colour_type_and_depth_becomes_rgba8(byte colorType, byte depth, byte[] row, byte[]? palette, byte[]? trns, Rgba8 left, Rgba8 right)
    {
        var t = ImageDecoder.Decode(PngWriter.Write(2, 1, colorType, depth, [row], [0], palette, trns));
        Assert.Equal(left, t.GetPixel(0, 0));
        Assert.Equal(right, t.GetPixel(1, 0));
    }

    /// <summary>
    /// The second case is the PNG signature with nothing after it, which must be refused as cleanly
    /// as bytes that match no format.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, "not an image Gloam reads")]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, "not an image Gloam reads")]
    public void Bytes_that_are_not_an_image_are_refused_with_the_reason(byte[] bytes, string reason)
        => Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(bytes)).Message);

    [Fact]
    public void An_image_too_large_is_refused_from_its_header()
    {
        // 100,000 × 2 pixels of zeros compress to next to nothing; decoded they would take 800 KB, and a taller one gigabytes.
        var png = PngWriter.Write(100_000, 2, 6, 8, [new byte[400_000], new byte[400_000]], [0, 0], bytesPerPixel: 4);
        var ex = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(png));
        // The width alone breaks the limit; a height of 2 is well within it.
        Assert.Contains("100000 × 2 pixels is larger than the 8192 × 8192", ex.Message);
    }

    /// <summary>
    /// JPEG is lossy even at quality 100, and these four strong colours sit side by side in one
    /// block, so its channels may be off by up to 40. The other formats must come back exactly.
    /// </summary>
    [Theory]
    [InlineData("png", 0)]
    [InlineData("bmp", 0)]
    [InlineData("tga", 0)]
    [InlineData("jpg", 40)]
    public void Each_image_format_loads_through_the_asset_folder_with_rows_bottom_up(string format, int tolerance)
    {
        // 2 × 2, top row red and green, bottom row blue and white, as image files list them.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        // The block closes the file before the load below, so the bytes are flushed and the file
        // is no longer held open.
        using (var file = File.Create(Path.Combine(_dir.Root, "square." + format)))
        {
            var writer = new StbImageWriteSharp.ImageWriter();
            var c = StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha;
            switch (format)
            {
                case "png": writer.WritePng(rgba, 2, 2, c, file); break;
                case "bmp": writer.WriteBmp(rgba, 2, 2, c, file); break;
                case "tga": writer.WriteTga(rgba, 2, 2, c, file); break;
                default: writer.WriteJpg(rgba, 2, 2, c, file, 100); break;
            }
        }
        var t = Resources.Load<Texture2D>("square")!;

        Assert.Equal((2, 2), (t.Width, t.Height));
        // Row 0 of a texture is the bottom one, so y = 0 gives the blue and white that the file
        // lists last.
        AssertNear(new Rgba8(0, 0, 255, 255), t.GetPixel(0, 0), tolerance);
        AssertNear(new Rgba8(255, 255, 255, 255), t.GetPixel(1, 0), tolerance);
        AssertNear(new Rgba8(255, 0, 0, 255), t.GetPixel(0, 1), tolerance);
        AssertNear(new Rgba8(0, 255, 0, 255), t.GetPixel(1, 1), tolerance);
    }

    /// <summary>
    /// Alpha is compared without tolerance: the pixels are opaque, and JPEG, which stores no alpha,
    /// must load with 255.
    /// </summary>
    private static void AssertNear(Rgba8 expected, Rgba8 actual, int tolerance)
        => Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && expected.A == actual.A, $"expected {expected}, got {actual}");

    [Fact]
    public void A_material_file_gives_its_shader_colours_texture_and_properties()
    {
        _dir.Write("textures/dot.png", PngWriter.Write(1, 1, 6, 8, [[1, 2, 3, 4]], [0], bytesPerPixel: 4));
        _dir.Write("Glow.material", """
            shader: RadialLight
            color: [1, 0.5, 0, 1]
            texture: textures/dot
            colors: { _MyLightColor0: [0, 1, 0, 1] }
            vectors: { _LightDirection0: [0, 0, 1] }
            floats: { _Strength: 0.25 }
            normalMap: textures/dot
            specularMap: textures/dot.png
            shininess: 24
            """);
        var m = Resources.Load<Material>("Glow")!;
        Assert.Equal("RadialLight", m.Shader.Name);
        Assert.Equal(new Rgba(1f, 0.5f, 0f, 1f), m.Color);
        Assert.Equal(new Rgba8(1, 2, 3, 4), m.MainTexture!.GetPixel(0, 0));
        // The path with and without its extension must reach one cached texture, so the three maps
        // of this material share a single instance.
        Assert.Same(m.MainTexture, Resources.Load<Texture2D>("textures/dot.png"));
        Assert.Equal(Rgba.Green, m.GetColor("_MyLightColor0"));
        Assert.Equal(Vec3.Forward, m.GetVector("_LightDirection0"));
        Assert.Equal(0.25f, m.GetFloat("_Strength"));
        Assert.Same(m.MainTexture, m.NormalMap);
        Assert.Same(m.MainTexture, m.SpecularMap);
        Assert.Equal(24f, m.Shininess);
        Assert.Same(m.NormalMap, m.CloneInstance().NormalMap);
    }

    [Fact]
    public void A_material_without_normal_map_or_shininess_draws_as_before()
    {
        _dir.Write("Plain.material", "shader: Sprite\n");
        var m = Resources.Load<Material>("Plain")!;
        Assert.Null(m.NormalMap);
        Assert.Null(m.SpecularMap);
        Assert.Equal(0f, m.Shininess);
    }

    [Fact]
    public void A_texture_named_like_its_material_is_the_image_and_a_material_naming_itself_is_refused()
    {
        _dir.Write("rock.png", PngWriter.Write(1, 1, 6, 8, [[9, 8, 7, 255]], [0], bytesPerPixel: 4));
        // The name "rock" fits both files. The type asked for decides: loading a Material takes
        // the material file, while its texture and normalMap keys take the image.
        _dir.Write("rock.material", "shader: Sprite\ntexture: rock\nnormalMap: rock\n");
        Assert.Equal(new Rgba8(9, 8, 7, 255), Resources.Load<Material>("rock")!.MainTexture!.GetPixel(0, 0));

        // With the extension written out the name can mean only this file, which would have to be
        // loaded to finish loading itself.
        _dir.Write("loop.material", "shader: Sprite\ntexture: loop.material\n");
        // Assert.Throws accepts only the exact type, so this error has to be a plain
        // InvalidDataException, not the SceneFileException that the faulty files in the next test
        // give.
        var ex = Assert.Throws<InvalidDataException>(() => Resources.Load("loop"));
        Assert.Contains("names itself", ex.Message);
    }

    [Theory]
    [InlineData("shader: Glowing\n", "material 'Bad.material', line 1: unknown shader 'Glowing'")]
    [InlineData("shader: Sprite\ntexture: nothing/here\n", "material 'Bad.material', line 2: texture 'nothing/here' is not in the assets")]
    [InlineData("shader: Sprite\ncolour: [1, 1, 1]\n", "material 'Bad.material', line 2: unknown key 'colour'")]
    [InlineData("shader: Sprite\ncolor: [1, red, 1]\n", "material 'Bad.material', line 2: 'color' expects a number, got 'red'")]
    [InlineData("shader: Sprite\nnormalMap: notes\n", "material 'Bad.material', line 2: normal map 'notes' is not a texture")]
    [InlineData("shader: Sprite\nnormalMap: nothing/here\n", "material 'Bad.material', line 2: normal map 'nothing/here' is not in the assets")]
    [InlineData("shader: Sprite\nspecularMap: notes\n", "material 'Bad.material', line 2: specular map 'notes' is not a texture")]
    [InlineData("shader: Sprite\nshininess: -2\n", "material 'Bad.material', line 2: 'shininess' must be 0 or more")]
    public void A_faulty_material_file_names_file_line_and_key(string text, string message)
    {
        // This gives "notes" something to find, so that a file of the wrong kind is told apart
        // from a missing one.
        _dir.Write("notes.txt", "not an image");
        _dir.Write("Bad.material", text);
        Assert.StartsWith(message, Assert.Throws<SceneFileException>(() => Resources.Load("Bad")).Message);
    }

    [Fact]
    public void Text_assets_under_a_folder_load_in_path_order_and_missing_or_wrong_kinds_behave()
    {
        _dir.Write("GestureSet/10-stylus-MEDIUM/b.xml", "<b/>");
        _dir.Write("GestureSet/10-stylus-MEDIUM/a.xml", "<a/>");
        _dir.Write("GestureSet/10-stylus-MEDIUM/C.txt", "c");
        _dir.Write("GestureSet/10-stylus-MEDIUM/deeper/d.xml", "<d/>");
        var all = Resources.LoadAll<TextAsset>("GestureSet/10-stylus-MEDIUM/");
        // Names are in ordinal order, where capitals come before small letters, so C precedes a.
        // The file in the deeper folder is left out because subfolders are not searched.
        Assert.Equal(["C", "a", "b"], all.Select(t => t.Name));
        Assert.Equal("<a/>", all[1].Text);
        Assert.Null(Resources.Load<TextAsset>("GestureSet/none"));
        // A path that climbs out of the folder gives null, like a missing asset, while an asset
        // that exists but has another type throws.
        Assert.Null(Resources.Load("../outside"));
        Assert.Throws<InvalidCastException>(() => Resources.Load<Material>("GestureSet/10-stylus-MEDIUM/a"));
    }

    [Fact]
    public void A_forgotten_asset_is_read_again_from_its_changed_file_under_either_spelling()
    {
        _dir.Write("notes/n.txt", "one");
        var first = Resources.Load<TextAsset>("notes/n")!;
        Assert.Same(first, Resources.Load<TextAsset>("notes/n.txt"));
        _dir.Write("notes/n.txt", "two");
        // The file has changed by now, but the cached text is served until the asset is forgotten.
        Assert.Equal("one", Resources.Load<TextAsset>("notes/n")!.Text);

        // As the editor's file watcher does: the path as the file is named.
        Resources.Forget("notes/n.txt");
        Assert.Equal("two", Resources.Load<TextAsset>("notes/n")!.Text);
    }

    [Fact]
    public void A_wav_file_loads_as_a_sound_clip_with_its_rate_channels_and_samples()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            short[] samples = [0, 16384, -32768, 32767];
            // The u8 literals are written as raw bytes; a string would get a length prefix from
            // BinaryWriter and break the header. The RIFF size leaves out its own 8 bytes, hence
            // 36 plus the data, and the byte rate is 22050 frames of 4 bytes, two 16-bit channels.
            w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(22050); w.Write(22050 * 4); w.Write((short)4); w.Write((short)16);
            w.Write("data"u8); w.Write(samples.Length * 2);
            foreach (var s in samples) w.Write(s);
        }
        _dir.Write("sounds/hit.wav", ms.ToArray());
        var clip = Resources.Load<AudioClip>("sounds/hit")!;
        Assert.Equal(("hit", 22050, 2), (clip.Name, clip.Frequency, clip.Channels));
        // Samples are divided by 32768, so 16384 gives 0.5 and −32768 exactly −1, while the
        // largest value, 32767, stays just under 1.
        Assert.Equal([0f, 0.5f, -1f, 32767f / 32768f], clip.Samples);
    }

    [Fact]
    public void Scene_fields_take_assets_by_path()
    {
        _dir.Write("notes/hello.txt", "hi there");
        _dir.Write("Plain.material", "shader: VertexLit\n");
        // Scenes.Build makes its own host, so the folder has to be added to that one too. The
        // callback runs before the scene is parsed, which is when the resources are handed over.
        var (host, _) = Scenes.Build("""
            objects:
              - name: A
                components:
                  - Probe: { note: notes/hello, material: { asset: Plain.material } }
                  - MeshRenderer: { SharedMaterial: Plain }
            """, rt => rt.Resources.AddProvider(new AssetFolder(_dir.Root)));
        var p = host.Only<Probe>();
        Assert.Equal("hi there", p.note!.Text);
        Assert.Equal("VertexLit", p.material!.Shader.Name);
        // The two components name the material in different forms, { asset: Plain.material } and
        // plain Plain, and must still share one instance.
        Assert.Same(p.material, host.Only<MeshRenderer>().SharedMaterial);
    }
}
