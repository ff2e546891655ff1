/*
 * Assembles the music panel in code and returns its MusicPlayerInfoUI, whose methods the three
 * buttons call. Everything that folds away hangs under one body object, while the fold button
 * hangs on the panel itself so it can still open it again.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;

namespace Khiaban.Game.settings;

/// <summary>Builds the city's music panel: the song's title and singer over previous, play/pause and next.</summary>
public static class MusicPlayerPanel
{
    public const string PreviousText = "قبلی";
    public const string NextText = "بعدی";
    public const string FoldButton = "Music Fold";
    public const string CollapsedKey = "MusicPanelFolded";

    public static MusicPlayerInfoUI Build(Component parent)
    {
        // Used for the panel's first size and again as the size the fold restores, so the two
        // cannot drift apart.
        var expanded = new Vector2(520f, 190f);
        var panel = parent.AddPanel("Music Panel", UIAnchor.TopLeft, expanded, new Vector2(24f, -24f), new Color(0.06f, 0.07f, 0.1f, 0.82f), 22f);
        var info = panel.gameObject.AddComponent<MusicPlayerInfoUI>();
        var body = panel.AddRect("Music Body", UIAnchor.Stretch);
        info.SongName = body.AddText("Music Song", "", UIAnchor.StretchTop, new Vector2(-40f, 56f), new Vector2(0f, -14f), 38f, TextAnchor.MiddleRight);
        info.SingerName = body.AddText("Music Singer", "", UIAnchor.StretchTop, new Vector2(-40f, 40f), new Vector2(0f, -70f), 28f, TextAnchor.MiddleRight, new Color(0.75f, 0.8f, 0.88f));

        // Right to left: "previous" sits on the right, "next" on the left.
        var size = new Vector2(140f, 60f);
        // Buttons 140 wide set 165 apart leave gaps of 25.
        Icons.AddTo(body.AddButton("Music Previous", PreviousText, UIAnchor.Bottom, size, new Vector2(165f, 16f), info.PreviousMusic, fontSize: 30f), Icons.SkipRight, 26f);
        var toggle = body.AddButton("Music Toggle", PlayPauseLabel.PauseText, UIAnchor.Bottom, size, new Vector2(0f, 16f), info.ResumeMusic, new Color(0.2f, 0.6f, 0.35f), 30f);
        Icons.AddTo(body.AddButton("Music Next", NextText, UIAnchor.Bottom, size, new Vector2(-165f, 16f), info.NextMusic, fontSize: 30f), Icons.SkipLeft, 26f);
        // Relies on the button naming its text child "Label"; if that is not found, the
        // PlayPauseLabel is left with a null Label.
        toggle.gameObject.AddComponent<PlayPauseLabel>().Label = toggle.transform.Find("Label")?.GetComponent<Text>();

        // Folded, only a music button is left in the corner.
        var fold = panel.gameObject.AddComponent<CollapsiblePanel>();
        // Only the body is handed over, so whatever should vanish on folding must be its child.
        fold.body = body.gameObject;
        fold.expandedSize = expanded;
        fold.collapsedSize = new Vector2(84f, 84f);
        fold.prefsKey = CollapsedKey;
        var button = panel.AddIconButton(FoldButton, Icons.Music, UIAnchor.TopLeft, new Vector2(60f, 60f), new Vector2(12f, -12f), fold.Toggle, new Color(0.85f, 0.9f, 1f));
        // Last among its siblings, the button is drawn over the body, which stretches across the
        // same corner.
        button.transform.SetAsLastSibling();
        return info;
    }
}
