using Khiaban.Game.soak;
using Xunit.Abstractions;

namespace Khiaban.Game.Tests.soak;

/// <summary>
/// The bot soak's short form: a few minutes of the whole game played by the bot. Its errors, wallet and
/// GPU uploads are held to the long form's bar; the heap and the scene's objects only to a loose one,
/// since a few minutes are still inside the time the traffic's pools and the game's caches fill.
/// </summary>
[Collection("Engine")]
public sealed class BotSoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly GameHostFixture _game = new(scenes: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_few_minutes_of_the_bot_end_with_no_errors_a_wallet_its_log_explains_and_no_uploads_left_behind()
    {
        Engine.Debug.WriteToConsole = false;
        SoakReport report;
        try
        {
            report = new BotSoak(_game.host, seed: 7).Run(seconds: 8 * 60, settleSeconds: 150);
        }
        finally
        {
            Engine.Debug.WriteToConsole = true;
        }
        var text = new StringWriter();
        report.Print(text);
        output.WriteLine(text.ToString());

        Assert.Empty(report.exceptions);
        Assert.Empty(report.errors);
        Assert.Empty(report.ledger.breaks);
        Assert.Equal((report.ledger.expectedMoney, report.ledger.expectedScore), (report.money, report.score));
        // The run did play: a car bought, the city reached and left for the garage, coins or prizes paid.
        // How often it goes back and forth in eight minutes depends on the drive, which varies by process.
        Assert.True(report.ledger.purchaseCount >= 1 && report.ledger.payoutCount >= 1, text.ToString());
        Assert.True(report.actions.GetValueOrDefault("to city").Done >= 1 && report.actions.GetValueOrDefault("garage").Done >= 1, text.ToString());
        Assert.True(report.settled.Count() >= 5, text.ToString());
        // Meshes still come as the traffic shows models not met before (lamp glows and light patches are
        // meshes of their own): a few percent in these minutes, flat over the long form's hour.
        Assert.True(report.Growth(static s => s.Meshes) <= 1.05 && report.Rise(static s => s.Textures) <= 5, text.ToString());
        Assert.InRange(report.Growth(static s => s.Objects), 0, 1.3);
    }
}
