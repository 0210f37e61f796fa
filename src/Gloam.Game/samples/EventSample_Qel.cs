using Gloam.Engine.Audio;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Samples;

/// <summary>
/// Tints its object with the sum of the colours of the light beams that hold it and plays a sound when a beam reaches
/// it; a beam leaving it while it glows almost white plays a second sound and leaves a short flash light.
/// </summary>
public sealed class EventSample_Qel : Component
{
    private const float HitVolume = 0.1f;
    private const float WhiteVolume = 0.5f;
    private const float FlashLifetime = 0.2f;
    private const float NearWhite = 0.95f;
    private static readonly Rgba FlashColor = new(0.8f, 0.8f, 0.6f, 1f);

    /// <summary>Played when a beam reaches the object.</summary>
    public AudioClip? hitSound;
    /// <summary>Played when a beam leaves the object while it is lit almost white.</summary>
    public AudioClip? whiteSound;
    /// <summary>Material of the flash light.</summary>
    public Material? hitLightMaterial;

    internal int id;
    internal bool isDetected;
    internal Rgba c = Rgba.Black;

    private Light2DEvent? _onEnter, _onStay, _onExit;

    /// <summary>Starts listening for beams entering, staying on and leaving objects.</summary>
    protected override void OnStart()
    {
        id = SceneObject.InstanceId;
        _onEnter = OnLightEnter;
        _onStay = OnLightStay;
        _onExit = OnLightExit;
        Light2D.RegisterEventListener(LightEventListenerType.OnStay, _onStay);
        Light2D.RegisterEventListener(LightEventListenerType.OnEnter, _onEnter);
        Light2D.RegisterEventListener(LightEventListenerType.OnExit, _onExit);
    }

    /// <summary>Moves the material's colour towards the beams' tint while a beam held the object since the last frame, else towards black.</summary>
    protected override void OnUpdate()
    {
        var material = OwnMaterial();
        // A held object brightens quickly towards its tint; an unlit one fades more slowly to black.
        Rgba goal = isDetected ? c : Rgba.Black;
        float rate = isDetected ? 10f : 5f;
        material.Color = Rgba.Lerp(material.Color, goal, Time.DeltaTime * rate);
        isDetected = false;
    }

    /// <summary>Stops listening for beams.</summary>
    protected override void OnDestroy()
    {
        if (_onStay is null) return;
        Light2D.UnregisterEventListener(LightEventListenerType.OnStay, _onStay);
        Light2D.UnregisterEventListener(LightEventListenerType.OnEnter, _onEnter!);
        Light2D.UnregisterEventListener(LightEventListenerType.OnExit, _onExit!);
    }

    /// <summary>A beam reached an object: for this object, adds the light's colour to the tint and plays the hit sound.</summary>
    public void OnLightEnter(Light2D l, SceneObject g)
    {
        if (g.InstanceId != id) return;
        c += l.LightColor;
        if (hitSound is not null) AudioSource.PlayClipAtPoint(hitSound, Transform.Position, HitVolume);
    }

    /// <summary>A beam still holds an object: for this object, lets the tint show in the next frame.</summary>
    public void OnLightStay(Light2D l, SceneObject g)
    {
        if (g.InstanceId != id) return;
        isDetected = true;
    }

    /// <summary>A beam left an object: for this object, takes the light's colour out of the tint and flashes when it was near white.</summary>
    public void OnLightExit(Light2D l, SceneObject g)
    {
        if (g.InstanceId != id) return;
        c -= l.LightColor;
        Rgba now = OwnMaterial().Color;
        if (!(now.R > NearWhite && now.G > NearWhite && now.B > NearWhite)) return;

        Vec3 at = Transform.Position;
        if (whiteSound is not null) AudioSource.PlayClipAtPoint(whiteSound, at, WhiteVolume);
        var flash = Light2D.Create(at, hitLightMaterial, FlashColor, Random.Range(3f, 5f), 360,
            LightDetailSetting.Rays_500, false, LightTypeSetting.Radial);
        flash.ShadowLayer = LayerBits.None;
        flash.Transform.Rotate(new Vec3(0f, 0f, Random.Range(10f, 80f)), Space.Self);
        Destroy(flash.SceneObject, FlashLifetime);
    }

    private Material OwnMaterial()
        => SceneObject.GetComponent<MeshRenderer>()?.Material
           ?? throw new InvalidOperationException($"EventSample_Qel on '{Name}' needs a MeshRenderer with a material to tint");
}
