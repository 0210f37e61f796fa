using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Shared;


namespace Gloam.Game.Demos;

/// <summary>Shows how many particles are alive in all the scene's systems, top left.</summary>
public sealed class ParticleCounter : Component
{
    private readonly CountLabel _label = new("Live particles: ");

    /// <summary>Adds up the live particles of every system and draws the count.</summary>
    protected override void OnGui()
    {
        var systems = Runtime.Particles.Systems;
        int total = 0;
        for (int i = 0; i < systems.Count; i++) total += systems[i].ParticleCount;
        Gui.Label(new Rect(16f, 12f, 260f, 24f), _label.Text(total));
    }
}
