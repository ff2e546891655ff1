/*
 * Checks how numbers and times turn into text, and that game labels follow the player's choice
 * between Persian and Western digits. The choice lives in the shared game record, which the
 * fixture sets up for each test; a test reads the Persian form first, then sets WesternDigits and
 * reads again. Shown fills a label through the component that owns it in the game, so the label
 * cases cover the real path rather than the formatter alone.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.garage;
using Khiaban.Game.missions;
using Khiaban.Game.ui;
using Timer = Khiaban.Game.missions.Timer;

namespace Khiaban.Game.Tests.ui;

[Collection("Engine")]
public sealed class NumberTextTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The edge cases: -0.004 rounds to zero and loses its minus sign, 0.6 rounds up to 1, and NaN
    /// gives a dash in both digit styles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, "۰", "0")]
    [InlineData(1234567f, 0, "۱۲۳۴۵۶۷", "1234567")]
    [InlineData(-42f, 0, "-۴۲", "-42")]
    [InlineData(3.14159f, 2, "۳٫۱۴", "3.14")]
    [InlineData(-0.004f, 2, "۰٫۰۰", "0.00")]
    [InlineData(0.6f, 0, "۱", "1")]
    [InlineData(float.NaN, 0, "—", "—")]
    public void Numbers_come_out_in_the_chosen_digits(float value, int decimals, string persian, string western)
    {
        Assert.Equal(persian, NumberText.Of(value, decimals));
        CGData.Data.WesternDigits = true;
        Assert.Equal(western, NumberText.Of(value, decimals));
    }

    /// <summary>
    /// Times are cut, not rounded: 65.97 gives 1:05, or 1:05.9 with tenths. Minutes run on past an
    /// hour, so 3600 reads 60:00, and a negative time keeps its sign even when its minutes are
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "۰:۰۰")]
    [InlineData(65.97f, false, "۱:۰۵")]
    [InlineData(65.97f, true, "۱:۰۵٫۹")]
    [InlineData(3600f, false, "۶۰:۰۰")]
    [InlineData(-5f, false, "-۰:۰۵")]
    public void Times_read_as_minutes_and_seconds(float seconds, bool tenths, string expected) =>
        Assert.Equal(expected, NumberText.Time(seconds, tenths));

    [Fact]
    public void Mixed_text_changes_only_its_figures_and_a_full_stop_stays_a_full_stop()
    {
        Assert.Equal("دنده ۳ از ۶.", NumberText.Digits("دنده 3 از 6."));
        // The point and comma between figures change with them, while the comma after "km" stays
        // as it is.
        Assert.Equal("۱٫۵ km, ۱٬۰۰۰", NumberText.ToPersian("1.5 km, 1,000"));
        CGData.Data.WesternDigits = true;
        Assert.Equal("دنده 3", NumberText.Digits("دنده 3"));
        // Unlike Digits, ToPersian takes no notice of the setting.
        Assert.Equal("۳", NumberText.ToPersian("3"));
    }

    [Theory]
    [InlineData("part price", "1250")]
    [InlineData("race place", "3")]
    [InlineData("race coins", "700")]
    [InlineData("time left", "45")]
    [InlineData("countdown", "7")]
    [InlineData("score", "1500")]
    public void The_game_labels_follow_the_digits_setting(string label, string western)
    {
        // Shown runs twice in this test, building a new label and owner for each reading.
        Assert.Equal(NumberText.ToPersian(western), Shown(label));
        CGData.Data.WesternDigits = true;
        Assert.Equal(western, Shown(label));
    }

    /// <summary>Fills one label the way the game does and returns what it reads.</summary>
    private string Shown(string label)
    {
        var text = new GameObject(label).AddComponent<Text>();
        switch (label)
        {
            case "part price":
                var purchase = new GameObject("Purchase").AddComponent<GaragePurchaseManager>();
                purchase.PriceTitle = text;
                purchase.SetPurChaseUi(null, null, 1250);
                break;
            case "race place" or "race coins":
                var result = new GameObject("Race Result").AddComponent<RaceFinishUI>();
                (result.Ratetitle, result.cointitle) = label == "race place" ? (text, (Text?)null) : (null, text);
                // With the other label null, finish has to cope with a result screen that shows
                // just one of the two figures.
                result.finish(3, 700, "");
                break;
            case "time left":
                var timed = new GameObject("Time Result").AddComponent<TimeRacingFinishUI>();
                timed.RemainTime = text;
                timed.Finish(45, 120, "");
                break;
            case "countdown":
                var timer = new GameObject("Countdown").AddComponent<Timer>();
                timer.SetTimer(0, 0, 7);
                timer.SecondUI = text;
                // The timer writes its label while a frame runs, so one step is needed before the
                // text is read.
                _game.host.Step();
                // Removed so that this timer is not still counting when the second reading makes
                // its own.
                EngineObject.Destroy(timer.gameObject);
                break;
            case "score":
                CGData.Data.Score = 1500;
                new GameObject("Score").AddComponent<ScoreInfo>().Text = text;
                _game.host.Step();
                break;
        }
        return text.text;
    }
}
