using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

/// <summary>
/// Listener of a beam event: the light whose beam changed and the scene object that entered, stayed in or left it.
/// Event lists of this type are immutable multicast values, so a raise in progress keeps the listeners it began with.
/// </summary>
public delegate void Light2DEvent(Light2D lightObject, SceneObject objectInLight);
