/*
 * Assembles a critter model from simple ellipsoids and tubes and gives it keyframed clips. Build
 * creates the materials, then the node tree, and last the clips, because each animation channel
 * needs the node it moves. Head, tail and legs are children of the body, so whatever a clip does
 * to the body carries them along. Both walking clips come from Walk with different numbers; the
 * idle and dying clips are keyed by hand.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using static Gloam.Tools.ModelKit.Keys;

namespace Gloam.Tools.ModelKit;

/// <summary>
/// A small four-legged critter facing +z: body, head (with eyes, nose and ears), tail and four legs as separate nodes,
/// with the clips "move" (walk), "move2" (trot), "idle", "idle2" (sniffing) and "die" (falls on its side).
/// </summary>
internal static class Critter
{
    /// <summary>
    /// Height of the body node at rest, used both for its transform and in the body's translation
    /// keys. A translation channel replaces the node's own translation, so keys that left this
    /// height out would drop the body to the ground. The feet reach 0.08 + 0.18 + 0.026 = 0.286
    /// below the body's centre, which leaves them just above zero.
    /// </summary>
    public const float BodyHeight = 0.3f;

    /// <summary>The critter's skins: the first goes into the model, all of them beside it for random swaps.</summary>
    public static readonly (string Name, byte[] Png)[] Skins =
    [
        ("critter-skin-sand", Textures.Skin(new(0.78f, 0.6f, 0.38f), new(0.52f, 0.36f, 0.22f), new(0.95f, 0.88f, 0.74f), 1f, 0.35f)),
        ("critter-skin-moss", Textures.Skin(new(0.45f, 0.55f, 0.32f), new(0.28f, 0.36f, 0.2f), new(0.82f, 0.86f, 0.66f), 7f, 0.5f)),
        ("critter-skin-dusk", Textures.Skin(new(0.5f, 0.45f, 0.6f), new(0.3f, 0.26f, 0.4f), new(0.88f, 0.84f, 0.92f), 13f, 0.4f)),
    ];

    public static GlbBuilder Build()
    {
        var b = new GlbBuilder("Critter");
        var white = Vector4.One;
        var skin = b.Material("Skin", white, Skins[0].Png);
        var dark = b.Material("Eyes", new Vector4(0.05f, 0.04f, 0.04f, 1f), roughness: 0.2f);
        var pink = b.Material("Nose", new Vector4(0.85f, 0.45f, 0.5f, 1f));

        var root = b.Root("Critter");
        var body = root.CreateNode("Body");
        body.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0f, BodyHeight, 0f));
        b.Mesh(body, "Body", (MeshData.Ellipsoid(Vector3.Zero, new Vector3(0.17f, 0.14f, 0.27f), white, 28, 18), skin));

        var head = body.CreateNode("Head");
        head.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0f, 0.09f, 0.25f));
        var headShape = MeshData.Ellipsoid(Vector3.Zero, new Vector3(0.12f, 0.11f, 0.12f), white, 24, 16)
            .Append(MeshData.Ellipsoid(new Vector3(0f, -0.025f, 0.09f), new Vector3(0.06f, 0.05f, 0.06f), white, 16, 10))
            .Append(MeshData.Ellipsoid(new Vector3(0.07f, 0.11f, -0.01f), new Vector3(0.035f, 0.06f, 0.02f), white, 12, 8))
            .Append(MeshData.Ellipsoid(new Vector3(-0.07f, 0.11f, -0.01f), new Vector3(0.035f, 0.06f, 0.02f), white, 12, 8));
        var eyes = MeshData.Ellipsoid(new Vector3(0.055f, 0.03f, 0.095f), new Vector3(0.022f, 0.026f, 0.018f), white, 12, 8)
            .Append(MeshData.Ellipsoid(new Vector3(-0.055f, 0.03f, 0.095f), new Vector3(0.022f, 0.026f, 0.018f), white, 12, 8));
        var nose = MeshData.Ellipsoid(new Vector3(0f, -0.01f, 0.15f), new Vector3(0.018f, 0.014f, 0.012f), white, 10, 6);
        // Three shapes with three materials on a single node, so eyes and nose turn with the head
        // without channels of their own.
        b.Mesh(head, "Head", (headShape, skin), (eyes, dark), (nose, pink));

        var tail = body.CreateNode("Tail");
        tail.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0f, 0.04f, -0.25f));
        b.Mesh(tail, "Tail", (MeshData.Tube(Vector3.Zero, new Vector3(0f, 0.1f, -0.17f), 0.035f, 0.012f, white, 10), skin));

        // The tube starts at the node's origin and runs down, which puts the pivot at the hip:
        // rotating the node swings the foot. All four legs use this shape.
        var legShape = MeshData.Tube(Vector3.Zero, new Vector3(0f, -0.17f, 0f), 0.04f, 0.032f, white, 10)
            .Append(MeshData.Ellipsoid(new Vector3(0f, -0.18f, 0.012f), new Vector3(0.038f, 0.026f, 0.05f), white, 12, 8));
        var legs = new Dictionary<string, Node>();
        // Left is +x and front is +z. The names matter beyond display: Walk looks legs up by them,
        // and the dying clip tells front from back by the letter F.
        foreach (var (name, x, z) in new[] { ("LegFL", 0.1f, 0.15f), ("LegFR", -0.1f, 0.15f), ("LegBL", 0.1f, -0.15f), ("LegBR", -0.1f, -0.15f) })
        {
            var leg = body.CreateNode(name);
            leg.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(x, -0.08f, z));
            b.Mesh(leg, name, (legShape, skin));
            legs[name] = leg;
        }

        Walk(b.Animation("move"), body, head, tail, legs, period: 0.8f, swing: 24f, bob: 0.014f, tailSwing: 14f);
        Walk(b.Animation("move2"), body, head, tail, legs, period: 0.46f, swing: 36f, bob: 0.03f, tailSwing: 26f);

        var idle = b.Animation("idle");
        // The slight swelling of the body also scales its children. First and last keys are equal
        // in each of these hand-written tracks, so the clip can repeat without a jump.
        idle.CreateScaleChannel(body, Of((0f, Vector3.One), (1f, new Vector3(1.03f, 1.045f, 1.01f)), (2f, Vector3.One)));
        idle.CreateRotationChannel(head, Of((0f, Euler(0f)), (0.7f, Euler(-4f, 18f)), (1.4f, Euler(-4f, 18f)), (2f, Euler(0f))));
        idle.CreateRotationChannel(tail, SwingY(8f, 2f));

        var idle2 = b.Animation("idle2");
        idle2.CreateRotationChannel(head, Of((0f, Euler(0f)), (0.5f, Euler(32f)), (0.9f, Euler(26f, -6f)), (1.3f, Euler(32f, 6f)), (1.8f, Euler(30f)), (2.4f, Euler(0f))));
        idle2.CreateRotationChannel(tail, SwingY(32f, 2.4f, steps: 24, cycles: 6f));
        // The body dips 0.02 and shifts forward as the head goes down, holds from 0.5 to 1.8
        // seconds, and is back at rest when the head is.
        idle2.CreateTranslationChannel(body, Of((0f, new Vector3(0f, BodyHeight, 0f)), (0.5f, new Vector3(0f, BodyHeight - 0.02f, 0.02f)), (1.8f, new Vector3(0f, BodyHeight - 0.02f, 0.02f)), (2.4f, new Vector3(0f, BodyHeight, 0f))));

        var die = b.Animation("die");
        // Leans 12 degrees the other way first, tips over to 88, rebounds to 82 and settles at 86.
        // The last keys do not return to the rest pose, so the clip ends lying down and would jump
        // if looped.
        die.CreateRotationChannel(body, Of((0f, Euler(0f)), (0.25f, Euler(0f, 0f, -12f)), (0.8f, Euler(0f, 0f, 88f)), (0.95f, Euler(0f, 0f, 82f)), (1.2f, Euler(0f, 0f, 86f))));
        // The centre sinks from 0.3 to 0.15, close to the body's half-width of 0.17, because the
        // critter ends up resting on its side.
        die.CreateTranslationChannel(body, Of((0f, new Vector3(0f, BodyHeight, 0f)), (0.8f, new Vector3(0.05f, 0.16f, 0f)), (1.2f, new Vector3(0.05f, 0.15f, 0f))));
        die.CreateRotationChannel(head, Of((0f, Euler(0f)), (0.8f, Euler(18f, 0f, 10f)), (1.2f, Euler(22f, 0f, 10f))));
        // Front and back legs turn in opposite directions, then relax from 18 to 12 degrees.
        foreach (var (name, leg) in legs)
            die.CreateRotationChannel(leg, Of((0f, Euler(0f)), (0.8f, Euler(name.Contains('F') ? 18f : -18f)), (1.2f, Euler(name.Contains('F') ? 12f : -12f))));
        return b;
    }

    /// <summary>
    /// Adds one stride to the clip. The dictionary must hold all four leg names, and the period
    /// must be above zero or the bob keys would collapse onto one time.
    /// </summary>
    private static void Walk(Animation clip, Node body, Node head, Node tail, Dictionary<string, Node> legs,
        float period, float swing, float bob, float tailSwing)
    {
        // Diagonal pairs step together: front left with back right, front right with back left.
        clip.CreateRotationChannel(legs["LegFL"], SwingX(swing, period, 0f));
        clip.CreateRotationChannel(legs["LegBR"], SwingX(swing, period, 0f));
        clip.CreateRotationChannel(legs["LegFR"], SwingX(swing, period, 0.5f));
        clip.CreateRotationChannel(legs["LegBL"], SwingX(swing, period, 0.5f));
        var bobKeys = new Dictionary<float, Vector3>();
        // The absolute sine peaks at steps 2 and 6 and returns to zero at 0, 4 and 8, so the body
        // rises twice per stride, once for each diagonal pair. With period 0.8 and bob 0.014 it
        // reaches 0.314 at 0.2 and 0.6 seconds, and the ninth key closes the loop.
        for (int i = 0; i <= 8; i++)
            bobKeys[period * i / 8] = new Vector3(0f, BodyHeight + bob * MathF.Abs(MathF.Sin(2f * MathF.PI * i / 8)), 0f);
        clip.CreateTranslationChannel(body, bobKeys);
        clip.CreateRotationChannel(head, SwingX(4f, period, 0.25f));
        clip.CreateRotationChannel(tail, SwingY(tailSwing, period));
    }
}
