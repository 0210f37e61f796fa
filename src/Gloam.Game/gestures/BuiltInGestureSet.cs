namespace Gloam.Game.Gestures;

/// <summary>Where and how Gloam's built-in gesture set is made; tools/GestureSetGenerator writes it.</summary>
public static class BuiltInGestureSet
{
    /// <summary>Resource folder the drawing sample loads its templates from.</summary>
    public const string ResourceFolder = "GestureSet/10-stylus-MEDIUM/";
    /// <summary>Examples of every class in the shipped set.</summary>
    public const int ExamplesPerClass = 10;
    /// <summary>Seed the shipped set was generated with.</summary>
    public const int Seed = 2026;
    /// <summary>Folder of drawings for <see cref="GestureReplay"/>, beside the set (not part of it), relative to a host's asset folder.</summary>
    public const string ReplayFolder = "GestureSet/replay";
    /// <summary>Seed of the replay drawings: another hand than the set's.</summary>
    public const int ReplaySeed = 77;
    /// <summary>Classes that get a replay drawing.</summary>
    public static readonly string[] ReplayClasses = ["five_point_star", "heart", "arrow"];
}
