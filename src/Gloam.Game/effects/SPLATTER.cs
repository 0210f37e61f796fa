using System.Numerics;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Game.Effects;

/// <summary>
/// A splat over the whole view: it starts at a random place with a random size on a virtual screen of 600 × 450 GUI
/// units stretched to the window, grows and slides down once per fixed step, and removes its object once its top
/// edge passes 350.
/// </summary>
public sealed class SPLATTER : Component
{
    /// <summary>Virtual screen the splat lives on, in GUI units.</summary>
    public const float VirtualWidth = 600f, VirtualHeight = 450f;

    /// <summary>GUI units the splat moves down per fixed step.</summary>
    public float slideSpeed = 0.4f;
    /// <summary>Textures of the splat; the first is drawn, none draws nothing.</summary>
    public List<Texture2D> splatTextures = [];

    internal float xPos, yPos, wid, hei;

    /// <summary>Draws the splat's size and place on the virtual screen.</summary>
    protected override void OnStart()
    {
        // Draw order matters for seeded runs: width, height, left, top.
        wid = Random.Range(32, 256);
        hei = Random.Range(32, 256);
        xPos = Random.Range(0, 500);
        yPos = Random.Range(0, 200);
    }

    /// <summary>Grows the splat, slides it down by <see cref="slideSpeed"/>, and destroys the object once its top passes 350.</summary>
    protected override void OnFixedUpdate()
    {
        hei += 1.1f;
        yPos += slideSpeed;
        wid += 0.1f;
        if (yPos > 350f) EngineObject.Destroy(SceneObject);
    }

    /// <summary>Stretches the virtual screen to the window and draws the first texture there.</summary>
    protected override void OnGui()
    {
        Gui.Matrix = Matrix3x2.CreateScale(Screen.Width / VirtualWidth, Screen.Height / VirtualHeight);
        if (splatTextures is { Count: > 0 }) Gui.DrawTexture(new Rect(xPos, yPos, wid, hei), splatTextures[0]);
    }
}
