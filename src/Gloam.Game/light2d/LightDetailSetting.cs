namespace Gloam.Game.Lights;

/// <summary>
/// Number of ray steps of a light. The values are multiples of 48 (so every count has exact corner rays at 45° steps)
/// and differ from the round numbers in the names, which scenes store.
/// </summary>
public enum LightDetailSetting
{
    Rays_50 = 48,
    Rays_100 = 96,
    Rays_200 = 192,
    Rays_300 = 288,
    Rays_400 = 384,
    Rays_500 = 480,
    Rays_600 = 576,
    Rays_700 = 672,
    Rays_800 = 816,
    Rays_900 = 912,
    Rays_1000 = 1008,
    Rays_2000 = 2016,
    Rays_3000 = 3024,
    Rays_4000 = 4032,
    Rays_5000 = 5040,
}
