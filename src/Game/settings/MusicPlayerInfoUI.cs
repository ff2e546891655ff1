/*
 * Copies the current track into the two labels every frame, so songs the player moves on to by
 * itself show up too. With no track the last text stays. The button methods look the player up
 * again at each press and do not use the one found in Start.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.settings;

/// <summary>The music panel: shows the current song's title and singer and passes its buttons to the player.</summary>
public class MusicPlayerInfoUI : Behaviour
{
    public Text? SingerName;
    public Text? SongName;
    public MusicPlayer? MusicPlayer;

    protected override void Start() => MusicPlayer = FindObjectOfType<MusicPlayer>();

    protected override void Update()
    {
        if (!MusicPlayer)
        {
            return;
        }
        var track = MusicPlayer!.GetCurrentTrack();
        if (track is null)
        {
            return;
        }
        if (SingerName)
        {
            SingerName!.text = track.SingerName;
        }
        if (SongName)
        {
            SongName!.text = track.SongName;
        }
    }

    public void ResumeMusic() => Player()?.Toggle();

    public void NextMusic() => Player()?.PlayNext();

    public void PreviousMusic() => Player()?.PlayPrevious();

    /// <summary>
    /// Null, after an error in the log, when no player is found; the callers' ?. then turns the
    /// press into nothing.
    /// </summary>
    private static MusicPlayer? Player()
    {
        var player = FindObjectOfType<MusicPlayer>();
        if (player is null)
        {
            Debug.LogError("MusicPlayerInfoUI: there is no music player in the scene.");
        }
        return player;
    }
}
