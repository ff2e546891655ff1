namespace Khiaban.Engine;

/// <summary>How the sun's shadows are drawn.</summary>
public enum ShadowQuality
{
    Disable,
    HardOnly,
    All,
}
