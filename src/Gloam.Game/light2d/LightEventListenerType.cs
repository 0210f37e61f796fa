namespace Gloam.Game.Lights;

/// <summary>Which beam event a listener is registered for.</summary>
public enum LightEventListenerType
{
    OnEnter = 0,
    OnStay = 1,
    OnExit = 2,
}
