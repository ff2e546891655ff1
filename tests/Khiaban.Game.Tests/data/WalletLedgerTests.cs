/*
 * Replays the wallet's log lines through a WalletLedger and checks that its sums agree with
 * CGData. The two ledger tests open a ledger on the current balance, change the wallet through
 * CGData, then compare totals, counts and breaks; the third checks line writing against parsing.
 * The wallet is static, so the class sits in the "Engine" collection, whose tests xUnit does not
 * run in parallel with each other.
 */
using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.Tests.data;

/// <summary>The wallet's log lines and the ledger built from them: sums, refusals, and a change that wrote no line.</summary>
[Collection("Engine")]
public sealed class WalletLedgerTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Payouts_purchases_refusals_and_score_are_logged_and_sum_to_the_wallet()
    {
        CGData.Data.Money = 1000;
        // The ledger needs the opening balance, so it is made after the money is set and before
        // the first change: 1000 + 250 + 10 - 300 - 60 = 900.
        using var ledger = new WalletLedger(CGData.Data.Money, CGData.Data.Score);
        CGData.SetMoney(250, "checkpoint challenge");
        CGData.SetMoney(10, "coin");
        Assert.True(CGData.SetPurchase(300, "fuel"));
        Assert.False(CGData.SetPurchase(5000, "car Toofan"));
        CGData.AddScore(5, "checkpoint challenge");
        new GameObject("data").AddComponent<DataController>().SetMony(-60);

        Assert.Equal(900, CGData.Data.Money);
        Assert.Equal((900L, 5L), (ledger.expectedMoney, ledger.expectedScore));
        // The negative SetMony is counted as a purchase, while the refused 5000 shows only in
        // refusedCount.
        Assert.Equal((260L, 300L + 60L), (ledger.payouts, ledger.purchases));
        Assert.Equal((2, 2, 1), (ledger.payoutCount, ledger.purchaseCount, ledger.refusedCount));
        Assert.Equal((1, 250L), ledger.byWhat["checkpoint challenge"]);
        Assert.Empty(ledger.breaks);
    }

    [Fact]
    public void A_change_of_the_wallet_without_its_line_breaks_the_chain_at_the_next_line()
    {
        using var ledger = new WalletLedger(CGData.Data.Money, CGData.Data.Score);
        CGData.SetMoney(10, "coin");
        CGData.Data.Money += 77;
        CGData.SetMoney(10, "coin");
        CGData.SetMoney(10, "coin");
        var broken = Assert.Single(ledger.breaks);
        // The second line holds 8000 + 10 + 77 + 10 = 8097, where the chain expected 8020. The
        // third follows on from 8097 and adds no break, yet expectedMoney stays 77 behind.
        Assert.Contains("8097", broken, StringComparison.Ordinal);
        Assert.Equal(ledger.expectedMoney + 77, CGData.Data.Money);
    }

    /// <summary>
    /// The cases cover a negative amount, a zero, and a reason with spaces and brackets, which the
    /// parser must not confuse with the line's own layout.
    /// </summary>
    [Theory]
    [InlineData(-6000, "car Chakavak", 2000)]
    [InlineData(0, "race (fifth place)", 0)]
    [InlineData(450, "time race", 12345)]
    public void A_line_reads_back_as_written(int amount, string what, int held)
    {
        Assert.True(WalletLedger.TryParse(WalletLedger.CoinsLine(amount, what, held), out var score, out var refused, out var a, out var w, out var h));
        Assert.Equal((false, false, amount, what, held), (score, refused, a, w, h));
        Assert.True(WalletLedger.TryParse(WalletLedger.ScoreLine(amount, what, held), out score, out _, out a, out w, out h));
        Assert.Equal((true, amount, what, held), (score, a, w, h));
        Assert.False(WalletLedger.TryParse("Wallet of the racer: full", out _, out _, out _, out _, out _));
    }
}
