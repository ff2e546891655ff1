using System.Globalization;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;

namespace Khiaban.Game.missions;

/// <summary>A label that shows the player's score.</summary>
public class ScoreInfo : Behaviour
{
    public Text? Text;

    protected override void Update()
    {
        if (Text is { } label && label)
        {
            label.text = CGData.Data.Score.ToString(CultureInfo.InvariantCulture);
        }
    }
}
