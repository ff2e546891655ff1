namespace Khiaban.Game.content.city;

/// <summary>How far to see in the city: the far clip plane, and fog that hides it.</summary>
public static class CityView
{
    public const float FarClip = 380f;
    public const float FogStart = 140f;
}
