/*
 * Checks that textures saved as PNG load back unchanged, and that a failed load names its file.
 * Both tests call the static save and load methods on files in a new GUID-named temporary folder,
 * so runs cannot meet each other's files. The folders are left behind afterwards.
 */
using Gloam.Desktop.Rendering;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop.Tests;

public sealed class TextureFileTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_with_the_bottom_row_first()
    {
        var texture = new Texture2D(3, 2);
        // The marks match no mirror image of themselves, so a flip in only one of saving and
        // loading changes the pixel list. Alpha 128 shows partial transparency survives too.
        texture.SetPixel(0, 0, new Rgba8(255, 0, 0, 255));
        texture.SetPixel(2, 0, new Rgba8(0, 255, 0, 128));
        texture.SetPixel(1, 1, new Rgba8(0, 0, 255, 255));
        string dir = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "marks.png");
        TextureFiles.SavePng(texture, path);
        var loaded = TextureFiles.Load(path);
        Assert.Equal((3, 2), (loaded.Width, loaded.Height));
        Assert.Equal(texture.Pixels, loaded.Pixels);
        Assert.Equal("marks", loaded.Name);
        Assert.Equal(path, loaded.SourcePath);
    }

    [Fact]
    public void Missing_or_unreadable_files_are_named_in_the_error()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string missing = Path.Combine(dir, "none.png");
        Assert.Contains("none.png", Assert.Throws<FileNotFoundException>(() => TextureFiles.Load(missing)).Message);
        string junk = Path.Combine(dir, "junk.png");
        File.WriteAllText(junk, "not an image");
        Assert.Contains("junk.png", Assert.Throws<InvalidDataException>(() => TextureFiles.Load(junk)).Message);
    }
}
