using Khiaban.Engine;

namespace Khiaban.Game.settings;

/// <summary>
/// Stops game time while its object is active (a pause panel). Several panels may hold the pause
/// at once (the fuel panel and the pause menu over it): time runs again only when the last of them
/// closes, not when any one does.
/// </summary>
public class GameSpeedSetter : Behaviour
{
    /// <summary>True while any pausing panel in the loaded scenes is open.</summary>
    public static bool isHeld => FindObjectsOfType<GameSpeedSetter>().Any(static s => s.isActiveAndEnabled);

    protected override void OnEnable() => Time.timeScale = 0f;

    protected override void OnDisable()
    {
        // This one is on its way out (its object already counts as inactive, or it is switched off).
        if (!FindObjectsOfType<GameSpeedSetter>().Any(s => s != this && s.isActiveAndEnabled))
        {
            Time.timeScale = 1f;
        }
    }
}
