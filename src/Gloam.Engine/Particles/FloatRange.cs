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

    /// <summary>A plain number as a constant range, so settings take <c>5f</c> where a range is expected.</summary>
    public static implicit operator FloatRange(float value) => Constant(value);

    /// <summary>The number alone when constant, else <c>[min, max]</c>: the way scene files write it.</summary>
    public override string ToString() => IsConstant ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"[{Min}, {Max}]";
}

/// <summary>A start colour: one colour, or a random mix between two (one draw per particle). Scene files give a colour or a list of two.</summary>
public readonly record struct ColorRange(Rgba Min, Rgba Max)
{
    /// <summary>The same colour every time.</summary>
    public static ColorRange Constant(Rgba value) => new(value, value);

    /// <summary>Whether both ends are the same colour, so no draw is needed.</summary>
    public bool IsConstant => Min == Max;

    /// <summary>A colour of the range: the constant without a draw, or a mix of the ends by one draw from 0 to 1.</summary>
    public Rgba Evaluate(EngineRandom random) => Min == Max ? Min : Rgba.Lerp(Min, Max, random.Value);

    /// <summary>A plain colour as a constant range, so settings take a colour where a range is expected.</summary>
    public static implicit operator ColorRange(Rgba value) => Constant(value);
}
