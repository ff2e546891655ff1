namespace Khiaban.Game.content.city;

/// <summary>How far to see in the city: the far clip plane, and fog that hides it.</summary>
public static class CityView
{
    public const float FarClip = 380f;
    public const float FogStart = 140f;

    /// <summary>
    /// Trees are left out beyond this (in the city's view; a camera that sees farther, farther in
    /// proportion), half hidden in the fog already: a crown is a few pixels there, and the far half
    /// of the trees in view would cost the renderer more than all its buildings.
    /// </summary>
    public const float TreeDrawDistance = 270f;

    /// <summary>The hedge and the belt of trees on the city's border: bigger, so farther, but not all the way to the far plane (the hills behind them are).</summary>
    public const float EdgeDrawDistance = 330f;

    /// <summary>Street furniture (lamp posts, benches, fountains) is left out beyond this: a post is thinner than a pixel there.</summary>
    public const float FurnitureDrawDistance = 190f;
}
