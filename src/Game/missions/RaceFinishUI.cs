/*
 * Fills a result panel when its finish method is called: it activates the panel object first, then
 * writes the header, place and coin amount. Each reference is optional, so a missing label is
 * skipped and the others are still filled.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;

namespace Khiaban.Game.missions;

/// <summary>A result panel: header, place and coins.</summary>
public class RaceFinishUI : Behaviour
{
    public Text? cointitle;
    public Text? Ratetitle;
    public Text? Headertitle;
    public GameObject? UIobj;

#pragma warning disable IDE1006 // the result panels' buttons and wiring know it by this name
    public void finish(int rate, int coin, string header)
#pragma warning restore IDE1006
    {
        UIobj?.SetActive(true);
        if (Headertitle is { } h)
        {
            h.text = header;
        }
        if (Ratetitle is { } r)
        {
            r.text = NumberText.Of(rate);
        }
        if (cointitle is { } c)
        {
            c.text = NumberText.Of(coin);
        }
    }
}
