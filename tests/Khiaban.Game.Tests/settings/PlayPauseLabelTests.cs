/*
 * Checks that the music toggle's label follows the player: it offers pause while a song sounds and
 * play while it is paused. The test pauses, changes the song with Next or Previous, and then
 * toggles twice more. After each step label and audio source are compared, since a label that kept
 * its own state could fall out of step with the sound.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.settings;

namespace Khiaban.Game.Tests.settings;

/// <summary>The music panel's middle button is named after what a press does now, and does it.</summary>
[Collection("Engine")]
public sealed class PlayPauseLabelTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    public PlayPauseLabelTests()
    {
        _game.host.SetScreenSize(1280, 720);
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    private static string Label() => GameObject.Find("Music Toggle")!.transform.Find("Label")!.GetComponent<Text>()!.text;

    [Theory]
    [InlineData("Music Next")]
    [InlineData("Music Previous")]
    public void After_pause_then_a_new_song_the_button_offers_pause_and_pauses_the_song(string button)
    {
        foreach (var name in new[] { "a", "b", "c" })
        {
            // Clips of a full second, so that no song ends by itself during the few frames of the
            // test.
            Resources.Register("Songs/" + name, AudioClip.Create(name, new float[44100], 1, 44100)!);
        }
        var player = MusicPlayerRig.Build(songs: [new("a", "آ", "۱"), new("b", "ب", "۲"), new("c", "پ", "۳")]);
        MusicPlayerPanel.Build(UIBuilder.CreateCanvas());
        _game.host.Step(2);
        Assert.Equal(PlayPauseLabel.PauseText, Label());

        _game.host.Click("Music Toggle");
        Assert.Equal(PlayPauseLabel.PlayText, Label());
        // Choosing a song while paused starts it, so the label must change although the toggle
        // itself was not pressed.
        _game.host.Click(button);
        _game.host.Step();
        Assert.True(player.MusicSource!.isPlaying);
        Assert.Equal(PlayPauseLabel.PauseText, Label());

        _game.host.Click("Music Toggle");
        Assert.False(player.MusicSource.isPlaying);
        Assert.Equal(PlayPauseLabel.PlayText, Label());
        _game.host.Click("Music Toggle");
        Assert.True(player.MusicSource.isPlaying);
        Assert.Equal(PlayPauseLabel.PauseText, Label());
    }
}
