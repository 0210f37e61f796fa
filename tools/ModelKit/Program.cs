using Gloam.Tools.ModelKit;

// Writes Gloam's own models and the critter's skins into the shipped assets:
//   dotnet run --project tools/ModelKit [-- OUTPUT_FOLDER]
string output = args.Length > 0 ? args[0] : Path.Combine("src", "Gloam.Showcase", "assets", "models");
Directory.CreateDirectory(output);

void Save(string name, GlbBuilder model)
{
    string path = Path.Combine(output, name + ".glb");
    model.Save(path);
    Console.WriteLine($"{path}  {new FileInfo(path).Length:N0} bytes");
}

Save("critter", Critter.Build());
foreach (var (name, png) in Critter.Skins)
{
    string path = Path.Combine(output, name + ".png");
    File.WriteAllBytes(path, png);
    Console.WriteLine($"{path}  {png.Length:N0} bytes");
}
Save("fly", Fly.Build());
Save("planet", Planet.Build());
foreach (var (name, model) in Props.All()) Save(name, model);
