using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Particles;

/// <summary>
/// A particle setting that is either one number or a random one between two, drawn afresh for every particle from
/// the engine's random generator. Scene files give <c>5</c> or <c>[2, 5]</c>.
/// </summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>The same number every time.</summary>
    public static FloatRange Constant(float value) => new(value, value);

    /// <summary>Whether both ends are the same, so no draw is needed.</summary>
    public bool IsConstant => Min == Max;

    /// <summary>A value of the range: the constant without a draw, or one draw between the ends.</summary>
    public float Evaluate(EngineRandom random) => Min == Max ? Min : random.Range(Min, Max);

    /// <summary>Both ends scaled by <paramref name="factor"/>.</summary>
    public static FloatRange operator *(FloatRange r, float factor) => new(r.Min * factor, r.Max * factor);

    public static implicit operator FloatRange(float value) => Constant(value);

    public override string ToString() => IsConstant ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"[{Min}, {Max}]";
}

/// <summary>A start colour: one colour, or a random mix between two (one draw per particle). Scene files give a colour or a list of two.</summary>
public readonly record struct ColorRange(Rgba Min, Rgba Max)
{
    public static ColorRange Constant(Rgba value) => new(value, value);

    public bool IsConstant => Min == Max;

    public Rgba Evaluate(EngineRandom random) => Min == Max ? Min : Rgba.Lerp(Min, Max, random.Value);

    public static implicit operator ColorRange(Rgba value) => Constant(value);
}
