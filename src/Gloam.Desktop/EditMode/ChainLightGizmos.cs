using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Lights;

namespace Gloam.Desktop.EditMode;

/// <summary>
/// The gizmos of chain lights, added to <see cref="GizmoLines"/>: every chain's polyline in its light's colour with a
/// tick on the lit side of each segment; the selected chain's also the far edge of its light, at its range.
/// </summary>
internal static class ChainLightGizmos
{
    // The editor gathers its gizmos on one thread, frame after frame, into lists it keeps.
    private static readonly List<ChainLight2D> Chains = [];

    /// <summary>Adds the lines of every chain light in <paramref name="runtime"/>'s scene to <paramref name="lines"/>.</summary>
    public static void Add(Runtime runtime, List<GizmoLine> lines, Func<SceneObject, bool> isSelected, float iconSize)
    {
        runtime.FindObjectsOfType(Chains);
        foreach (var chain in Chains)
        {
            if (!chain.SceneObject.ActiveInHierarchy || !DeletedStore.IsInScene(chain.SceneObject) || chain.points is not { Count: >= 2 } points) continue;
            bool picked = isSelected(chain.SceneObject);
            var color = picked ? GizmoLines.SelectedColor : chain.lightColor with { A = 1f };
            var t = chain.Transform;
            for (int i = 0; i + 1 < points.Count; i++)
            {
                var a = t.TransformPoint(new Vec3(points[i].X, points[i].Y, 0f));
                var b = t.TransformPoint(new Vec3(points[i + 1].X, points[i + 1].Y, 0f));
                var along = b - a;
                float length = along.Magnitude;
                if (!(length > 0f)) continue;
                lines.Add(new GizmoLine(a, b, color));
                // Left of the way the points run is the normal turned a quarter anticlockwise.
                var left = new Vec3(-along.Y, along.X, 0f) / length;
                var mid = (a + b) * 0.5f;
                float tick = MathF.Min(iconSize, length * 0.5f);
                if (chain.side != ChainLightSide.Right) Side(lines, chain, a, b, mid, left, tick, picked);
                if (chain.side != ChainLightSide.Left) Side(lines, chain, a, b, mid, -left, tick, picked);
            }
        }
        Chains.Clear();
    }

    private static void Side(List<GizmoLine> lines, ChainLight2D chain, Vec3 a, Vec3 b, Vec3 mid, Vec3 normal, float tick, bool picked)
    {
        lines.Add(new GizmoLine(mid, mid + normal * tick, GizmoLines.LightColor));
        if (!picked) return;
        var reach = normal * chain.range;
        lines.Add(new GizmoLine(a + reach, b + reach, GizmoLines.LightColor));
        lines.Add(new GizmoLine(a, a + reach, GizmoLines.LightColor));
        lines.Add(new GizmoLine(b, b + reach, GizmoLines.LightColor));
    }
}
