using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Game.Lights;

// How the light shades what lies under it, beyond its mesh: none of it changes the mesh, its events or its rebuilds;
// the renderer reads it from the light's MeshRenderer (LightEmitter2D). At the defaults the light draws as before.
public sealed partial class Light2D
{
    [Stored, Min(0f)] private float height = 1f;
    [Stored, Min(0f)] private float intensity = 1f;
    [Stored] private Texture2D? lightCookie;
    [Stored, AnyLayer] private LayerBits lightMask = LayerBits.All;
    [Stored] private LightBlend blendMode = LightBlend.Add;

    /// <summary>How far in front of the plane the light hangs, world units: normal-mapped surfaces are shaded by the angle to it.</summary>
    public float Height
    {
        get => height;
        set => height = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"light '{Name}': height must be 0 or more");
    }

    /// <summary>How many times its colour the light gives in the lit pass: above 1 it lights past white (for HDR cameras). 1 by default.</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"light '{Name}': intensity must be 0 or more");
    }

    /// <summary>A texture the light's colour is multiplied by over its mesh's UVs (a window's bars, a lantern's frame); it turns with the light. Null for none.</summary>
    public Texture2D? LightCookie
    {
        get => lightCookie;
        set => lightCookie = value;
    }

    /// <summary>The render layers the light lights (objects' layers); the others show no light of it.</summary>
    public LayerBits LightMask
    {
        get => lightMask;
        set => lightMask = value.Value != 0u ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"light '{Name}': lightMask names no layer");
    }

    /// <summary>How the light's colour goes into the light map: added (the default), subtracted (darkness), or mixed over.</summary>
    public LightBlend BlendMode
    {
        get => blendMode;
        set => blendMode = value;
    }

    /// <summary>Hands the renderer the light's shading, made once per light; at the defaults it draws as it always has.</summary>
    private void UpdateEmitter()
    {
        // Height matters only over normal-mapped surfaces, which the renderer looks for itself, so every light has one.
        var emitter = _work.Emitter;
        emitter.Height = height;
        emitter.Intensity = intensity;
        emitter.Cookie = lightCookie.Exists() ? lightCookie : null;
        emitter.Mask = lightMask;
        emitter.Blend = blendMode;
        emitter.Position = Transform.Position;
        _renderer!.LightEmitter = emitter;
    }
}
