namespace Khiaban.Engine;

/// <summary>How the sun's shadows are drawn.</summary>
public enum ShadowQuality
{
    Disable,

    /// <summary>Hard edges, and only what moves (the cars) casts: the cheap way to keep cars on the ground.</summary>
    HardOnly,

    /// <summary>Soft edges, and everything casts: buildings, trees, lamp posts and cars.</summary>
    All,
}
