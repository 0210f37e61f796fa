namespace Gloam.Game.Lights;

/// <summary>
/// Number of ray steps of a light. The values are multiples of 48 (so every count has exact corner rays at 45° steps)
/// and differ from the round numbers in the names, which scenes store.
/// </summary>
public enum LightDetailSetting
{
    /// <summary>48 ray steps.</summary>
    Rays_50 = 48,
    /// <summary>96 ray steps.</summary>
    Rays_100 = 96,
    /// <summary>192 ray steps.</summary>
    Rays_200 = 192,
    /// <summary>288 ray steps.</summary>
    Rays_300 = 288,
    /// <summary>384 ray steps.</summary>
    Rays_400 = 384,
    /// <summary>480 ray steps.</summary>
    Rays_500 = 480,
    /// <summary>576 ray steps.</summary>
    Rays_600 = 576,
    /// <summary>672 ray steps.</summary>
    Rays_700 = 672,
    /// <summary>816 ray steps.</summary>
    Rays_800 = 816,
    /// <summary>912 ray steps.</summary>
    Rays_900 = 912,
    /// <summary>1008 ray steps.</summary>
    Rays_1000 = 1008,
    /// <summary>2016 ray steps.</summary>
    Rays_2000 = 2016,
    /// <summary>3024 ray steps.</summary>
    Rays_3000 = 3024,
    /// <summary>4032 ray steps.</summary>
    Rays_4000 = 4032,
    /// <summary>5040 ray steps.</summary>
    Rays_5000 = 5040,
}
