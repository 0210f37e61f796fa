using Gloam.Engine.Audio;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using Gloam.Game.Lights;

namespace Gloam.Game.Levels;

/// <summary>
/// A crystal of a level: sets its bool variable on the level's machine while a light's beam is on it, and glows
/// (its colour brightens and a soft halo light grows) while lit. A chime plays when it lights up.
/// </summary>
public sealed class CrystalBeamListener : Component
{
    private const float GlowRate = 6f;

    /// <summary>The level's machine, whose bool <see cref="litVariable"/> this crystal sets.</summary>
    public StateMachine? machine;
    /// <summary>Name of the bool variable that is true while a beam is on the crystal.</summary>
    public string litVariable = "";
    /// <summary>Colour of the crystal in the dark.</summary>
    public Rgba dimColor = new(0.16f, 0.2f, 0.3f, 1f);
    /// <summary>Colour of the crystal when lit.</summary>
    public Rgba litColor = new(0.6f, 1f, 0.95f, 1f);
    /// <summary>Colour of the halo at full glow.</summary>
    public Rgba haloColor = new(0.3f, 0.9f, 0.8f, 1f);
    /// <summary>Radius of the halo light, in world units.</summary>
    public float haloRadius = 2.6f;
    /// <summary>Played when the crystal lights up.</summary>
    public AudioClip? litSound;

    internal bool held;
    internal bool lit;
    internal float glow;

    private FsmBool? _lit;
    private Light2D? _halo;
    private Material? _material;
    private Light2DEvent? _onBeam;

    /// <summary>Whether a beam was on the crystal in the latest frame.</summary>
    public bool IsLit => lit;

    /// <summary>Finds the lit variable, listens for beams entering and staying, makes the halo light as a child and dims the crystal; fails the step without a machine.</summary>
    protected override void OnStart()
    {
        var fsm = machine ?? throw new InvalidOperationException($"CrystalBeamListener on '{Name}' needs the level's machine");
        _lit = fsm.BoolVariable(litVariable);
        _material = SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial;
        _onBeam = OnBeam;
        Light2D.RegisterEventListener(LightEventListenerType.OnEnter, _onBeam);
        Light2D.RegisterEventListener(LightEventListenerType.OnStay, _onBeam);

        _halo = Light2D.Create(Transform.Position, Rgba.Black, haloRadius, 360, LightDetailSetting.Rays_100, false, LightTypeSetting.Radial);
        _halo.ShadowLayer = LayerBits.None;
        _halo.SceneObject.Name = Name + " halo";
        _halo.Transform.SetParent(Transform, worldPositionStays: false);
        _halo.Transform.LocalPosition = Vec3.Zero;
        if (_material is not null) _material.Color = dimColor;
    }

    /// <summary>Takes the beams of the last late pass as lit or dark, sets the variable, chimes on lighting up and moves the glow towards its goal.</summary>
    protected override void OnUpdate()
    {
        // The beams of the last late pass decide; a crystal no beam reached since is dark.
        bool was = lit;
        lit = held;
        held = false;
        _lit!.Value = lit;
        if (lit && !was && litSound is not null) AudioSource.PlayClipAtPoint(litSound, Transform.Position, 0.25f);

        float goal = lit ? 1f : 0f;
        float before = glow;
        glow = Mathf.MoveTowards(glow, goal, Time.DeltaTime * GlowRate);
        if (glow == before) return;
        if (_material is not null) _material.Color = Rgba.Lerp(dimColor, litColor, glow);
        if (_halo.Exists()) _halo!.LightColor = new Rgba(haloColor.R * glow, haloColor.G * glow, haloColor.B * glow, glow);
    }

    /// <summary>Stops listening for beams.</summary>
    protected override void OnDestroy()
    {
        if (_onBeam is null) return;
        Light2D.UnregisterEventListener(LightEventListenerType.OnEnter, _onBeam);
        Light2D.UnregisterEventListener(LightEventListenerType.OnStay, _onBeam);
    }

    private void OnBeam(Light2D light, SceneObject obj)
    {
        if (ReferenceEquals(obj, SceneObject)) held = true;
    }
}
