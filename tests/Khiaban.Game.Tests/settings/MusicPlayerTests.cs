/*
 * Drives the music player with tiny generated clips and checks starting, stepping, wrapping,
 * pausing, missing songs and volume. Songs registers the clips and returns the track list, Player
 * builds the rig and runs its first frame, and Playing tells which clip is heard. The clips last a
 * tenth of a second, so a few frames take a song to its end and the move to the next one can be
 * watched.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.settings;

namespace Khiaban.Game.Tests.settings;

/// <summary>
/// Tests of one xUnit collection do not run at the same time, which these need because resources,
/// the scene and the player's record are shared static state.
/// </summary>
[Collection("Engine")]
public sealed class MusicPlayerTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    /// <summary>Short clips made in code under "Songs/", a tenth of a second each.</summary>
    private static List<MusicTrack> Songs(params string[] names)
    {
        // A name starting with "missing" stays in the returned list but gets no clip, which is how
        // the tests make a song that cannot be loaded.
        foreach (var name in names.Where(n => !n.StartsWith("missing", StringComparison.Ordinal)))
        {
            Resources.Register("Songs/" + name, AudioClip.Create(name, new float[4410], 1, 44100)!);
        }
        return [.. names.Select(n => new MusicTrack(n, "آهنگ " + n, "خواننده " + n))];
    }

    /// <summary>
    /// The frame after building lets the player start, so callers get one that has already chosen a
    /// song.
    /// </summary>
    private MusicPlayer Player(List<MusicTrack> songs)
    {
        var player = MusicPlayerRig.Build(songs: songs);
        _host.Step();
        return player;
    }

    /// <summary>
    /// The clip's name, or an empty string when nothing sounds, so one comparison covers both the
    /// song and whether it plays.
    /// </summary>
    private static string Playing(MusicPlayer player) => player.MusicSource!.isPlaying ? player.MusicSource.clip!.name : "";

    [Fact]
    public void The_player_starts_on_a_random_song_of_the_list_at_the_music_volume()
    {
        CGData.Data.MusicVolume = 0.4f;
        var player = Player(Songs("a", "b", "c"));
        Assert.InRange(player.currentindex, 0, 2);
        Assert.Equal(player.Songs[player.currentindex].FileName, Playing(player));
        Assert.Equal(0.4f, player.MusicSource!.volume);
        Assert.False(player.stop);
    }

    /// <summary>
    /// From the last of three songs, index 2, next leads to 0; from 0, previous leads to 2. With a
    /// single song both ways lead back to it.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true, 0)]
    [InlineData(3, 0, false, 2)]
    [InlineData(3, 1, true, 2)]
    [InlineData(1, 0, true, 0)]
    [InlineData(1, 0, false, 0)]
    public void Next_and_previous_step_through_the_list_and_wrap(int count, int from, bool next, int to)
    {
        var player = Player(Songs([.. "abc".Take(count).Select(c => c.ToString())]));
        player.currentindex = from;
        // Lets the current song run on for two frames, so that the time of 0 below shows a fresh
        // start.
        _host.Step(2);
        if (next)
        {
            player.PlayNext();
        }
        else
        {
            player.PlayPrevious();
        }
        Assert.Equal(to, player.currentindex);
        Assert.Equal(player.Songs[to].FileName, Playing(player));
        Assert.Equal(0f, player.MusicSource!.time);
    }

    [Fact]
    public void A_song_that_ends_is_followed_by_the_next_and_the_last_by_the_first()
    {
        var player = Player(Songs("a", "b", "c"));
        var order = new List<int> { player.currentindex };
        // Collects the first song and four changes, more than one full round of three. The limit
        // of 60 frames ends the loop if the player gets stuck.
        for (var frame = 0; frame < 60 && order.Count < 5; frame++)
        {
            _host.Step();
            if (order[^1] != player.currentindex)
            {
                Assert.True(player.MusicSource!.isPlaying);
                order.Add(player.currentindex);
            }
        }
        var first = order[0];
        // Starting on index 1, for example, the order is 1, 2, 0, 1, 2.
        Assert.Equal([first, (first + 1) % 3, (first + 2) % 3, first, (first + 1) % 3], order);
    }

    [Fact]
    public void Paused_then_next_plays_the_next_song_which_is_waited_after_until_resume_moves_on()
    {
        var player = Player(Songs("a", "b", "c"));
        player.currentindex = 0;
        // Moves to song 1 from a known place, so the press on Next below must give song 2, "c".
        player.PlayNext();
        var info = MusicPlayerPanel.Build(UIBuilder.CreateCanvas());
        _host.Step();

        _host.Click("Music Toggle");
        Assert.True(player.stop);
        Assert.False(player.MusicSource!.isPlaying);
        Assert.Equal(PlayPauseLabel.PlayText, GameObject.Find("Music Toggle")!.transform.Find("Label")!.GetComponent<Text>()!.text);

        _host.Click("Music Next");
        Assert.Equal((2, "c", true), (player.currentindex, Playing(player), player.stop));
        // Twenty frames outlast the short clip. While paused the player stays on the ended song
        // instead of moving on.
        _host.Step(20);
        Assert.Equal((2, "", true), (player.currentindex, Playing(player), player.stop));

        // Song 2 has already ended, so resuming has nothing left to continue and goes on to song
        // 0.
        _host.Click("Music Toggle");
        Assert.False(player.stop);
        Assert.Equal((0, "a"), (player.currentindex, Playing(player)));

        _host.Click("Music Previous");
        Assert.Equal(2, player.currentindex);
        Assert.Equal(("آهنگ c", "خواننده c"), (info.SongName!.text, info.SingerName!.text));
    }

    [Fact]
    public void A_song_whose_clip_is_missing_is_skipped_the_next_frame()
    {
        var player = Player(Songs("a", "missing", "c"));
        // Next from 2 wraps to song 0, whose end then leads to the missing song 1.
        player.currentindex = 2;
        player.PlayNext();
        _host.StepUntil(() => player.currentindex == 1, 30);
        // The frame in which the missing song is reached is silent; the one after it moves on to
        // song 2.
        Assert.Equal("", Playing(player));
        _host.Step();
        Assert.Equal((2, "c"), (player.currentindex, Playing(player)));
        Assert.Contains(_host.errors, e => e.Contains("Songs/missing"));
    }

    [Fact]
    public void A_list_of_missing_songs_makes_the_player_wait_instead_of_asking_every_frame()
    {
        var player = Player(Songs("missing-1", "missing-2"));
        _host.Step(100);
        var errors = _host.errors.Count;
        // Two to four errors in 100 frames means the list was tried about once and then left
        // alone; asking every frame would log far more.
        Assert.InRange(errors, 2, 4);
        Assert.Contains(_host.errors, e => e.Contains("none of the songs"));
        // Another 100 frames must add no error at all.
        _host.Step(100);
        Assert.Equal(errors, _host.errors.Count);
        Assert.False(player.MusicSource!.isPlaying);
    }

    [Fact]
    public void The_music_volume_setting_and_the_player_share_one_audio_source()
    {
        var player = Player(Songs("a"));
        player.SetVolume(0.3f);
        Assert.Equal(0.3f, player.MusicSource!.volume);
        new GameObject("Settings").AddComponent<SettingsSetter>().SetMusicVolume(0.6f);
        // The setting changes the source the player plays through and stores the value as well, so
        // no second volume can drift apart from it.
        Assert.Equal((0.6f, 0.6f), (player.MusicSource.volume, CGData.Data.MusicVolume));
    }
}
