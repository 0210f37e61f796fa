using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

// Beam events: shared by all lights, raised for the objects the latest rebuild hit.
public sealed partial class Light2D
{
    // Field-like events keep an immutable invocation list that add and remove replace by compare-and-swap, so a raise
    // in progress goes on with the listeners it started with, and removing takes out the last registration.

    /// <summary>An object was first hit by a light's rays; raised in the draw of that rebuild.</summary>
    public static event Light2DEvent? OnBeamEnter;
    /// <summary>An object is still hit by a light's latest rebuild; raised in every later draw.</summary>
    public static event Light2DEvent? OnBeamStay;
    /// <summary>An object is no longer hit by a light's latest rebuild, or the light was destroyed.</summary>
    public static event Light2DEvent? OnBeamExit;

    /// <summary>Adds a listener to the beam event of the given type; other values do nothing.</summary>
    public static void RegisterEventListener(LightEventListenerType _eventType, Light2DEvent _eventMethod)
    {
        switch (_eventType)
        {
            case LightEventListenerType.OnEnter: OnBeamEnter += _eventMethod; break;
            case LightEventListenerType.OnStay: OnBeamStay += _eventMethod; break;
            case LightEventListenerType.OnExit: OnBeamExit += _eventMethod; break;
        }
    }

    /// <summary>Removes the last registration of a listener from the beam event of the given type; other values do nothing.</summary>
    public static void UnregisterEventListener(LightEventListenerType _eventType, Light2DEvent _eventMethod)
    {
        switch (_eventType)
        {
            case LightEventListenerType.OnEnter: OnBeamEnter -= _eventMethod; break;
            case LightEventListenerType.OnStay: OnBeamStay -= _eventMethod; break;
            case LightEventListenerType.OnExit: OnBeamExit -= _eventMethod; break;
        }
    }

    /// <summary>Raises the beam event of the given type for this light and <paramref name="eventObject"/>; the light's lists stay as they are.</summary>
    public void TriggerBeamEvent(LightEventListenerType eventType, SceneObject eventObject)
    {
        switch (eventType)
        {
            case LightEventListenerType.OnEnter: OnBeamEnter?.Invoke(this, eventObject); break;
            case LightEventListenerType.OnStay: OnBeamStay?.Invoke(this, eventObject); break;
            case LightEventListenerType.OnExit: OnBeamExit?.Invoke(this, eventObject); break;
        }
    }

    /// <summary>Drops every listener of the three beam events, for hosts and tests that start afresh.</summary>
    internal static void ClearBeamEvents()
    {
        OnBeamEnter = null;
        OnBeamStay = null;
        OnBeamExit = null;
    }

    /// <summary>Turns the hit list of the latest rebuild into enter, stay and exit events against the identified list.</summary>
    private void RunEventPass()
    {
        for (int i = 0; i < unidentifiedObjects.Count; i++)
        {
            var o = unidentifiedObjects[i];
            if (identifiedObjects.Contains(o)) OnBeamStay?.Invoke(this, o);
            else
            {
                identifiedObjects.Add(o);
                OnBeamEnter?.Invoke(this, o);
            }
        }

        for (int i = 0; i < identifiedObjects.Count;)
        {
            var o = identifiedObjects[i];
            if (unidentifiedObjects.Contains(o)) { i++; continue; }
            OnBeamExit?.Invoke(this, o);
            identifiedObjects.RemoveAt(i);
        }
    }
}
