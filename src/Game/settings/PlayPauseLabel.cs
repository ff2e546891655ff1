using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.settings;

/// <summary>Names the music panel's middle button after what it does now: pause while playing, play while paused.</summary>
public class PlayPauseLabel : Behaviour
{
    public const string PauseText = "مکث";
    public const string PlayText = "پخش";

    public Text? Label;

    private MusicPlayer? _player;

    protected override void Update()
    {
        if (!Label)
        {
            return;
        }
        // Looked up once, not every frame: a search walks every object of the scene.
        if (!_player)
        {
            _player = FindObjectOfType<MusicPlayer>();
        }
        Label!.text = _player && _player!.resumesOnToggle ? PlayText : PauseText;
    }
}
