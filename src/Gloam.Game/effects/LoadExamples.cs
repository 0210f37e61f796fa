using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>Scene glue: buttons and animation events call <see cref="LoadExample"/> to move to another scene.</summary>
public sealed class LoadExamples : Component
{
    /// <summary>Loads the scene named <paramref name="level"/> in place of the current one, at the end of the frame.</summary>
    public void LoadExample(string level) => Runtime.LoadScene(level);
}
