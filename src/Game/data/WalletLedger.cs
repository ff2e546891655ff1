using System.Globalization;
using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>
/// The wallet and the score rebuilt from the game's own log lines: each payout and purchase says what
/// it was and what the wallet held after it, so the lines can be summed and checked one against the
/// next. A change that wrote no line shows as a break in that chain.
/// </summary>
public sealed class WalletLedger : IDisposable
{
    public const string CoinsTag = "Wallet ";
    public const string ScoreTag = "Score ";
    private const string RefusedWord = "refused ";

    private int? _money;
    private int? _score;

    /// <summary>Starts listening to the log from a wallet and score the game holds now.</summary>
    public WalletLedger(int money, int score)
    {
        (startMoney, startScore, _money, _score) = (money, score, money, score);
        Debug.MessageLogged += OnLog;
    }

    public int startMoney { get; }

    public int startScore { get; }

    /// <summary>Coins paid out: races, time races, checkpoints, coins, rewards.</summary>
    public long payouts { get; private set; }

    /// <summary>Coins spent: cars, parts, paint, upgrades, fuel.</summary>
    public long purchases { get; private set; }

    public int payoutCount { get; private set; }

    public int purchaseCount { get; private set; }

    /// <summary>Purchases the wallet could not pay for; they change nothing.</summary>
    public int refusedCount { get; private set; }

    public long scoreGained { get; private set; }

    /// <summary>Lines whose balance does not follow from the line before: a change of the wallet or score that was not logged.</summary>
    public List<string> breaks { get; } = [];

    /// <summary>What each kind of payout and purchase came to, by the name the line gives it.</summary>
    public SortedDictionary<string, (int Count, long Coins)> byWhat { get; } = new(StringComparer.Ordinal);

    public long expectedMoney => startMoney + payouts - purchases;

    public long expectedScore => startScore + scoreGained;

    public static string CoinsLine(int amount, string what, int held) =>
        string.Create(CultureInfo.InvariantCulture, $"{CoinsTag}{amount:+0;-0;+0} ({what}): {held} coins");

    public static string RefusedLine(int amount, string what, int held) =>
        string.Create(CultureInfo.InvariantCulture, $"{CoinsTag}{RefusedWord}{amount} ({what}): {held} coins");

    public static string ScoreLine(int amount, string what, int total) =>
        string.Create(CultureInfo.InvariantCulture, $"{ScoreTag}{amount:+0;-0;+0} ({what}): {total} in all");

    /// <summary>Reads one line written by <see cref="CoinsLine"/>, <see cref="RefusedLine"/> or <see cref="ScoreLine"/>.</summary>
    public static bool TryParse(string line, out bool score, out bool refused, out int amount, out string what, out int after)
    {
        (score, refused, amount, what, after) = (false, false, 0, "", 0);
        string rest;
        if (line.StartsWith(CoinsTag, StringComparison.Ordinal))
        {
            rest = line[CoinsTag.Length..];
            refused = rest.StartsWith(RefusedWord, StringComparison.Ordinal);
            if (refused)
            {
                rest = rest[RefusedWord.Length..];
            }
        }
        else if (line.StartsWith(ScoreTag, StringComparison.Ordinal))
        {
            score = true;
            rest = line[ScoreTag.Length..];
        }
        else
        {
            return false;
        }
        var open = rest.IndexOf(" (", StringComparison.Ordinal);
        var close = rest.LastIndexOf("): ", StringComparison.Ordinal);
        if (open < 0 || close < open)
        {
            return false;
        }
        var tail = rest[(close + 3)..];
        var space = tail.IndexOf(' ');
        what = rest[(open + 2)..close];
        return int.TryParse(rest[..open], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out amount)
            && space > 0 && int.TryParse(tail[..space], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out after);
    }

    public void Dispose() => Debug.MessageLogged -= OnLog;

    private void OnLog(LogType type, string message)
    {
        if (type != LogType.Log || !TryParse(message, out var score, out var refused, out var amount, out var what, out var after))
        {
            return;
        }
        if (score)
        {
            Follow(ref _score, amount, after, message);
            scoreGained += amount;
            return;
        }
        if (refused)
        {
            Follow(ref _money, 0, after, message);
            refusedCount++;
            return;
        }
        Follow(ref _money, amount, after, message);
        if (amount >= 0)
        {
            payouts += amount;
            payoutCount++;
        }
        else
        {
            purchases -= amount;
            purchaseCount++;
        }
        var (count, coins) = byWhat.GetValueOrDefault(what);
        byWhat[what] = (count + 1, coins + amount);
    }

    private void Follow(ref int? held, int amount, int after, string line)
    {
        if (held is { } before && before + amount != after)
        {
            breaks.Add($"{line} (the line before left {before})");
        }
        held = after;
    }
}
