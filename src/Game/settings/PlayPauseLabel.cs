using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.settings;

/// <summary>Names the music panel's middle button after what it does now: pause while playing, play while paused.</summary>
public class PlayPauseLabel : Behaviour
{
    public const string PauseText = "مکث";
    public const string PlayText = "پخش";

    public Text? Label;

    protected override void Update()
    {
        if (!Label)
        {
            return;
        }
        var player = FindObjectOfType<MusicPlayer>();
        Label!.text = player is not null && player.resumesOnToggle ? PlayText : PauseText;
    }
}
