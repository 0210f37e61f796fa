using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Samples;

/// <summary>
/// Shows when its object is in a light's field of view: blue on entering, reddening while inside, its own colour again
/// on leaving, each moment logged. It listens from its first frame until it is first disabled.
/// </summary>
public sealed class FOVScript_Qel : Component
{
    private static readonly Rgba Blue = new(0f, 0f, 1f, 1f);
    private static readonly Rgba Red = new(1f, 0f, 0f, 1f);

    internal Rgba kColor;

    private Light2DEvent? _onEnter, _onStay, _onExit;

    /// <summary>Starts listening for beams and remembers the material's colour.</summary>
    protected override void OnStart()
    {
        _onEnter = OnLightEnter;
        _onStay = OnLightStay;
        _onExit = OnLightExit;
        Light2D.RegisterEventListener(LightEventListenerType.OnEnter, _onEnter);
        Light2D.RegisterEventListener(LightEventListenerType.OnStay, _onStay);
        Light2D.RegisterEventListener(LightEventListenerType.OnExit, _onExit);
        kColor = OwnMaterial().Color;
    }

    /// <summary>Stops listening for beams; enabling the component again does not start listening anew.</summary>
    protected override void OnDisable()
    {
        if (_onEnter is null) return;
        Light2D.UnregisterEventListener(LightEventListenerType.OnEnter, _onEnter);
        Light2D.UnregisterEventListener(LightEventListenerType.OnStay, _onStay!);
        Light2D.UnregisterEventListener(LightEventListenerType.OnExit, _onExit!);
    }

    /// <summary>A beam reached an object: for this object, logs it and turns blue.</summary>
    public void OnLightEnter(Light2D light, SceneObject go)
    {
        if (go.InstanceId != SceneObject.InstanceId) return;
        Log.Info("Object Entered Light");
        OwnMaterial().Color = Blue;
    }

    /// <summary>A beam still holds an object: for this object, logs it and drifts towards red.</summary>
    public void OnLightStay(Light2D light, SceneObject go)
    {
        if (go.InstanceId != SceneObject.InstanceId) return;
        Log.Info("Object Inside Light");
        var material = OwnMaterial();
        material.Color = Rgba.Lerp(material.Color, Red, Time.DeltaTime * 0.5f);
    }

    /// <summary>A beam left an object: for this object, logs it and restores the colour it had before any beam.</summary>
    public void OnLightExit(Light2D light, SceneObject go)
    {
        if (go.InstanceId != SceneObject.InstanceId) return;
        Log.Info("Object Exited Light");
        OwnMaterial().Color = kColor;
    }

    private Material OwnMaterial()
        => SceneObject.GetComponent<MeshRenderer>()?.Material
           ?? throw new InvalidOperationException($"FOVScript_Qel on '{Name}' needs a MeshRenderer with a material to colour");
}
