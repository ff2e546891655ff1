/*
 * Polls the wallet in Update, so code that changes the money need not notify this counter.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;

namespace Khiaban.Game.ui;

/// <summary>The coin counter: shows the wallet every frame, in the chosen digits.</summary>
public class CreditInfo : Behaviour
{
    public Text? CoinText;

    /// <summary>
    /// Limits the missing-label error to one line, since Update would otherwise log it each frame.
    /// </summary>
    private bool _reported;

    protected override void Update()
    {
        if (CoinText is null || !CoinText)
        {
            if (!_reported)
            {
                _reported = true;
                Debug.LogError($"CreditInfo on \"{gameObject.name}\": no coin label is set, so the wallet is not shown.");
            }
            return;
        }
        CoinText.text = NumberText.Of(CGData.Data.Money);
    }
}
