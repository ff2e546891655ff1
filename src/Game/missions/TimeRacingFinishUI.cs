/*
 * Fills a time race's result panel from the values passed in: the panel object is activated, then
 * the header, remaining time and coins are written. The time is shown as a plain number, without
 * splitting it into minutes, and missing labels are skipped.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;

namespace Khiaban.Game.missions;

/// <summary>A time race's result panel: header, the time left and the coins.</summary>
public class TimeRacingFinishUI : Behaviour
{
    public Text? cointitle;
    public Text? RemainTime;
    public Text? Headertitle;
    public GameObject? UIobj;

#pragma warning disable IDE1006 // the wiring passes the header by this name
    public void Finish(int remaintime, int coin, string Header)
#pragma warning restore IDE1006
    {
        UIobj?.SetActive(true);
        if (Headertitle is { } h)
        {
            h.text = Header;
        }
        if (RemainTime is { } r)
        {
            r.text = NumberText.Of(remaintime);
        }
        if (cointitle is { } c)
        {
            c.text = NumberText.Of(coin);
        }
    }
}
