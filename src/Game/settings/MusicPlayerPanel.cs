using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.settings;

/// <summary>Builds the city's music panel: the song's title and singer over previous, play/pause and next.</summary>
public static class MusicPlayerPanel
{
    public const string PreviousText = "قبلی";
    public const string NextText = "بعدی";

    public static MusicPlayerInfoUI Build(Component parent)
    {
        var panel = parent.AddPanel("Music Panel", UIAnchor.TopLeft, new Vector2(520f, 190f), new Vector2(24f, -24f), new Color(0.06f, 0.07f, 0.1f, 0.78f), 22f);
        var info = panel.gameObject.AddComponent<MusicPlayerInfoUI>();
        info.SongName = panel.AddText("Music Song", "", UIAnchor.StretchTop, new Vector2(-40f, 56f), new Vector2(0f, -14f), 38f, TextAnchor.MiddleRight);
        info.SingerName = panel.AddText("Music Singer", "", UIAnchor.StretchTop, new Vector2(-40f, 40f), new Vector2(0f, -70f), 28f, TextAnchor.MiddleRight, new Color(0.75f, 0.8f, 0.88f));

        // Right to left: "previous" sits on the right, "next" on the left.
        var size = new Vector2(140f, 60f);
        panel.AddButton("Music Previous", PreviousText, UIAnchor.Bottom, size, new Vector2(165f, 16f), info.PreviousMusic, fontSize: 30f);
        var toggle = panel.AddButton("Music Toggle", PlayPauseLabel.PauseText, UIAnchor.Bottom, size, new Vector2(0f, 16f), info.ResumeMusic, new Color(0.2f, 0.6f, 0.35f), 30f);
        panel.AddButton("Music Next", NextText, UIAnchor.Bottom, size, new Vector2(-165f, 16f), info.NextMusic, fontSize: 30f);
        toggle.gameObject.AddComponent<PlayPauseLabel>().Label = toggle.transform.Find("Label")?.GetComponent<Text>();
        return info;
    }
}
