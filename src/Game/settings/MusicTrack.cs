namespace Khiaban.Game.settings;

/// <summary>One song of the playlist: its clip's name in "Songs/" (no extension), its title and its singer.</summary>
[Serializable]
public class MusicTrack
{
    public string FileName = "";
    public string SongName = "";
    public string SingerName = "";

    public MusicTrack()
    {
    }

    public MusicTrack(string fileName, string songName, string singerName)
    {
        FileName = fileName;
        SongName = songName;
        SingerName = singerName;
    }

    public override string ToString() => $"{SongName} ({FileName})";
}
