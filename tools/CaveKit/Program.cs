/*
 * Each image is drawn in memory as PNG bytes and passed to Save, which writes it and records a row
 * in a shared list. The README is built from that list afterwards, so an image must be saved
 * before the table loop to be listed. The README is written last: if drawing or writing fails, the
 * run stops with the earlier images on disk and any previous README unchanged.
 */
using System.Text;
using Gloam.Tools.CaveKit;

// Writes the cave level's art: the rock atlas, the back wall, the crystal sprites, the light cookies and a README
// that lists them.
//   dotnet run --project tools/CaveKit [-- OUTPUT_FOLDER]
string output = args.Length > 0 ? args[0] : Path.Combine("src", "Gloam.Showcase", "assets", "cave");
// The default path is relative, so it resolves against the current directory. Missing parents are
// created too, since File.WriteAllBytes does not create folders.
Directory.CreateDirectory(output);
var written = new List<(string Name, int Size, long Bytes, string What)>();

// The size is only recorded for the README, not checked against the PNG, so it must match the
// width and height the image was drawn at, such as 256 for the cookies and 128 for the glow.
void Save(string name, int size, byte[] png, string what)
{
    string path = Path.Combine(output, name);
    File.WriteAllBytes(path, png);
    written.Add((name, size, png.Length, what));
    Console.WriteLine($"{path}  {png.Length:N0} bytes");
}

// The images come back as plain byte arrays, so the compiler cannot catch a swapped order here.
var (albedo, height, normal) = Rock.Atlas();
Save("rock-albedo.png", 512, albedo, "Rock tiles' colour: a 4 × 4 atlas of 128 px tiles (layout below).");
Save("rock-height.png", 512, height, "The tiles' height in grey, white high, same layout.");
Save("rock-normal.png", 512, normal, $"The tiles' normals, from the height by a Sobel filter; a step from black to white rises {Rock.TileRelief:0} px.");
var (wall, wallNormal) = Rock.Backwall();
Save("backwall-albedo.png", 512, wall, "Back wall colour: dark stacked slabs behind the tiles, tiling both ways.");
Save("backwall-normal.png", 512, wallNormal, $"Back wall normals; a step from black to white in its height rises {Rock.BackwallRelief:0} px.");
var (crystal, crystalNormal) = Crystal.Cluster();
Save("crystal-albedo.png", 256, crystal, "Crystal cluster sprite: five cyan-to-violet prisms on a lump of rock, transparent round it.");
Save("crystal-normal.png", 256, crystalNormal, "The cluster's normals: one flat normal per facet; alpha as the sprite's.");
Save("crystal-glow.png", 128, Crystal.Glow(), "Soft round glow for an emissive sprite over the crystals: white, alpha from 1 in the middle to 0 at the edge.");
Save("cookie-window-bars.png", 256, Cookies.WindowBars(), "Light cookie: a square window with three upright bars and one across, soft-edged.");
Save("cookie-lantern.png", 256, Cookies.Lantern(), "Light cookie: a lantern's flame, a bright core, a faint ring and six soft spokes from its frame.");
Save("cookie-stained.png", 256, Cookies.Stained(), "Light cookie in colour: stained glass, a rose of petals in a ring of panes, leaded.");

var readme = new StringBuilder();
// The blank line before the closing quotes leaves one newline at the end of the text; without it
// the first row would join the separator line.
readme.Append("""
    # Cave art

    The art of a cave level lit by 2D lights with normal maps. Every file here is drawn by code from seeded noise;
    from the repository's root,

        dotnet run --project tools/CaveKit

    writes them all again, byte for byte the same (a folder after `--` writes them there instead). All are PNG, RGBA8.

    | File | Pixels | Bytes | What it is |
    |---|---|---|---|

    """);
foreach (var (name, size, bytes, what) in written) readme.Append($"| `{name}` | {size} × {size} | {bytes:N0} | {what} |\n");
readme.Append("""

    ## The rock atlas

    Tiles in reading order, 128 px each:

    | | column 0 | column 1 | column 2 | column 3 |
    |---|---|---|---|---|

    """);
// The heading above is fixed at four columns, so Rock.Columns must agree with it. Tiles are
// indexed row by row: with four columns, row 2, column 1 is tile 9.
for (int row = 0; row < 4; row++)
{
    readme.Append($"| row {row} |");
    for (int column = 0; column < Rock.Columns; column++) readme.Append($" {Rock.Tiles[row * Rock.Columns + column].Name} |");
    readme.Append('\n');
}
readme.Append("""

    Every tile repeats seamlessly from side to side, and the walls (rows 0 to 2) from top to bottom too. Each tile fades
    into one shared rock along the edges where it meets other rock, so any tile can sit beside any other, a ledge on
    top of a wall and a ceiling under one. A ledge has open air above its top line and a ceiling open air below its
    underside: alpha 0 there.

    ## Conventions

    - Normal maps are tangent space: R is x (to the right), G is y (up), B is z (out of the surface), each stored as
      n × 0.5 + 0.5. A flat pixel is (128, 128, 255).
    - Height is grey, white high; the normals are its Sobel gradient at the relief given above.
    - The crystal sprite's colour runs on under its transparent pixels, so filtering never darkens its outline.
    - Cookies are what a light shines through: white passes, black blocks. The grey ones keep their grey in RGB, with
      alpha 255; the stained glass is coloured. Each is dark at its border, so a light's square never shows.

    """);
string readmePath = Path.Combine(output, "README.md");
// Raw string literals take their line breaks from the source file, so a checkout with CRLF endings
// would otherwise change the README's bytes.
File.WriteAllText(readmePath, readme.ToString().Replace("\r\n", "\n"));
Console.WriteLine(readmePath);
