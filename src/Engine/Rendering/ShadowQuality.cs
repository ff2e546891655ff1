namespace Khiaban.Engine;

/// <summary>How the sun's shadows are drawn.</summary>
public enum ShadowQuality
{
    Disable,

    /// <summary>Only the moving bodies (the cars) cast, their shadows laid on the ground as soft shapes without a shadow map: the cheap way to keep cars on the ground.</summary>
    HardOnly,

    /// <summary>Soft edges, and everything casts: buildings, trees, lamp posts and cars.</summary>
    All,
}
