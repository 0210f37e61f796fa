using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Tools.ModelKit;

/// <summary>A small planet of radius 1: a noise-rough, cratered sphere with a matching surface texture.</summary>
internal static class Planet
{
    public static GlbBuilder Build()
    {
        var random = new EngineRandom(42);
        var craters = new List<(Vector3, float)>();
        for (int i = 0; i < 26; i++)
        {
            var d = random.OnUnitSphere;
            craters.Add((new Vector3(d.X, d.Y, d.Z), random.Range(0.06f, 0.22f)));
        }
        var b = new GlbBuilder("Planet");
        var surface = b.Material("Surface", Vector4.One, Textures.Planet(craters), roughness: 0.95f);
        var shape = MeshData.Ellipsoid(Vector3.Zero, Vector3.One, Vector4.One, 96, 48).Displace((p, n) =>
        {
            var dir = Vector3.Normalize(p);
            float h = (PerlinNoise.Sample(dir.X * 3f + 7f, dir.Y * 3f + dir.Z * 2f) - 0.5f) * 0.05f;
            foreach (var (centre, radius) in craters)
            {
                float d = MathF.Acos(Math.Clamp(Vector3.Dot(dir, centre), -1f, 1f)) / radius;
                // A bowl with a raised rim: down inside, up just outside, nothing further out.
                if (d < 1f) h -= 0.035f * radius * 6f * (1f - d * d);
                else if (d < 1.35f) h += 0.012f * radius * 6f * (1f - (d - 1f) / 0.35f);
            }
            return dir * (1f + h);
        });
        b.Mesh(b.Root("Planet"), "Planet", (shape, surface));
        return b;
    }
}
