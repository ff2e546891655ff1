using Khiaban.Engine;

namespace Khiaban.Game.settings;

/// <summary>Stops game time while its object is active (a pause panel).</summary>
public class GameSpeedSetter : Behaviour
{
    protected override void OnEnable() => Time.timeScale = 0f;

    protected override void OnDisable() => Time.timeScale = 1f;
}
