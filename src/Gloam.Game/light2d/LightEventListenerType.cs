namespace Gloam.Game.Lights;

/// <summary>Which beam event a listener is registered for.</summary>
public enum LightEventListenerType
{
    /// <summary>A beam reached an object that it did not reach in the light's previous pass.</summary>
    OnEnter = 0,
    /// <summary>A beam still reaches an object that it reached in the previous pass; raised every pass it does.</summary>
    OnStay = 1,
    /// <summary>A beam no longer reaches an object that it reached in the previous pass, or the light went away.</summary>
    OnExit = 2,
}
