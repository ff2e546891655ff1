using Khiaban.Engine;
using Khiaban.Game.content.music;

namespace Khiaban.Game.settings;

/// <summary>Builds the city's music: an object with the music's audio source, the player, the volume setting and the ducking under the player's engine.</summary>
public static class MusicPlayerRig
{
    /// <summary>With no playlist given, the songs of the "Songs/" folder (the game's own are made first if missing).</summary>
    public static MusicPlayer Build(Transform? parent = null, List<MusicTrack>? songs = null)
    {
        var go = new GameObject("Music Player", parent);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = false;
        source.spatialBlend = 0f;
        go.AddComponent<VolumeMusicSetter>();
        go.AddComponent<MusicDucker>();
        var player = go.AddComponent<MusicPlayer>();
        player.Songs = songs ?? SongLibrary.Playlist();
        return player;
    }
}
