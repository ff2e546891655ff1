/*
 * Rewrites the label with the current score on every frame, so a score change needs no
 * notification to appear here.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.ui;

namespace Khiaban.Game.missions;

/// <summary>A label that shows the player's score.</summary>
public class ScoreInfo : Behaviour
{
    public Text? Text;

    protected override void Update()
    {
        if (Text is { } label && label)
        {
            label.text = NumberText.Of(CGData.Data.Score);
        }
    }
}
