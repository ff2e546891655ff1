using System.Globalization;
using Khiaban.Game.data;

namespace Khiaban.Game.soak;

/// <summary>What a bot soak ended with: its figures, and what of them a healthy game would not show.</summary>
public sealed class SoakReport
{
    /// <summary>How far a figure may rise from the first third of the settled samples to the last.</summary>
    public const double HeapGrowthAllowed = 1.15;

    public const double CountGrowthAllowed = 1.10;

    // Below these a rise is the noise of what happens to be on screen (a few textures, a few MB), not a leak.
    private const double HeapSlackMB = 8;
    private const double CountSlack = 5;

    public int seed { get; init; }

    public double gameSeconds { get; init; }

    public double wallSeconds { get; init; }

    /// <summary>Game time over the wall time the frames took (the scene builds included).</summary>
    public double speed => wallSeconds > 0 ? gameSeconds / wallSeconds : 0;

    /// <summary>Game time of the frames the bot stepped in the city, and the wall time those frames took: the game's own speed with traffic, without scene builds, the garage or the soak's samples.</summary>
    public double cityGameSeconds { get; init; }

    public double cityWallSeconds { get; init; }

    public double citySpeed => cityWallSeconds > 0 ? cityGameSeconds / cityWallSeconds : 0;

    /// <summary>Seconds of game time after which the figures should hold still.</summary>
    public double settleSeconds { get; init; }

    public required IReadOnlyList<string> exceptions { get; init; }

    public required IReadOnlyList<string> errors { get; init; }

    public required WalletLedger ledger { get; init; }

    public int money { get; init; }

    public int score { get; init; }

    public required IReadOnlyList<SoakSample> samples { get; init; }

    /// <summary>How many times the bot did each thing, and how many of those came to their end.</summary>
    public required IReadOnlyDictionary<string, (int Tried, int Done)> actions { get; init; }

    /// <summary>Clicks the bot meant that something else on the screen would have taken.</summary>
    public int blockedClicks { get; init; }

    /// <summary>Links the game would have opened in a browser.</summary>
    public int linksOpened { get; init; }

    /// <summary>The GPU model's most repeated mesh and texture names at the end.</summary>
    public IReadOnlyList<(string Name, int Count)> mostHeld { get; init; } = [];

    /// <summary>Why the actions that did not come to their end stopped, with how often.</summary>
    public IReadOnlyDictionary<string, int> misses { get; init; } = new Dictionary<string, int>();

    public IEnumerable<SoakSample> settled => samples.Where(s => s.GameSeconds >= settleSeconds);

    /// <summary>The settled samples' last third against their first third, by mean; 1 when there are too few to tell.</summary>
    public double Growth(Func<SoakSample, double> figure)
    {
        var list = settled.ToList();
        if (list.Count < 3)
        {
            return 1;
        }
        var third = Math.Max(1, list.Count / 3);
        var first = list.Take(third).Average(figure);
        var last = list.Skip(list.Count - third).Average(figure);
        return first > 0 ? last / first : 1;
    }

    /// <summary>The settled samples' last third less their first third, by mean.</summary>
    public double Rise(Func<SoakSample, double> figure)
    {
        var list = settled.ToList();
        if (list.Count < 3)
        {
            return 0;
        }
        var third = Math.Max(1, list.Count / 3);
        return list.Skip(list.Count - third).Average(figure) - list.Take(third).Average(figure);
    }

    /// <summary>Least-squares slope of a figure over the settled samples, per hour of game time.</summary>
    public double SlopePerHour(Func<SoakSample, double> figure)
    {
        var list = settled.ToList();
        if (list.Count < 2)
        {
            return 0;
        }
        var mx = list.Average(static s => s.GameSeconds);
        var my = list.Average(figure);
        var sxx = list.Sum(s => (s.GameSeconds - mx) * (s.GameSeconds - mx));
        var sxy = list.Sum(s => (s.GameSeconds - mx) * (figure(s) - my));
        return sxx > 0 ? sxy / sxx * 3600 : 0;
    }

    public IReadOnlyList<string> Failures()
    {
        var failures = new List<string>();
        if (exceptions.Count > 0)
        {
            failures.Add($"{exceptions.Count} unhandled exceptions, the first: {exceptions[0]}");
        }
        if (errors.Count > 0)
        {
            failures.Add($"{errors.Count} error lines in the log, the first: {errors[0]}");
        }
        if (ledger.expectedMoney != money)
        {
            failures.Add($"the wallet holds {money} coins, the logged payouts and purchases give {ledger.expectedMoney}");
        }
        if (ledger.expectedScore != score)
        {
            failures.Add($"the score is {score}, the logged gains give {ledger.expectedScore}");
        }
        if (ledger.breaks.Count > 0)
        {
            failures.Add($"{ledger.breaks.Count} wallet or score lines do not follow from the one before, the first: {ledger.breaks[0]}");
        }
        foreach (var (name, figure, allowed, slack) in Figures())
        {
            var growth = Growth(figure);
            if (growth > allowed && Rise(figure) > slack)
            {
                failures.Add($"{name} grew {growth:0.000}x after the first {settleSeconds / 60:0} minutes (allowed {allowed:0.00}x)");
            }
        }
        return failures;
    }

    public void Print(TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"soak: seed {seed}, {gameSeconds / 60:0.0} min of game time in {wallSeconds:0.0} s of wall time: {speed:0}x real time"));
        o.WriteLine(string.Create(c, $"  in the city with traffic: {cityGameSeconds / 60:0.0} min of game time in {cityWallSeconds:0.0} s of wall time: {citySpeed:0}x (scene builds, the garage and the samples left out)"));
        o.WriteLine($"  {exceptions.Count} unhandled exceptions, {errors.Count} error lines in the log");
        foreach (var line in exceptions.Concat(errors).Distinct().Take(5))
        {
            o.WriteLine("    " + line.Split('\n')[0]);
        }
        o.WriteLine(string.Create(c, $"  wallet {money} coins: {ledger.startMoney} + {ledger.payouts} paid out ({ledger.payoutCount} payouts) - {ledger.purchases} spent ({ledger.purchaseCount} purchases, {ledger.refusedCount} refused) = {ledger.expectedMoney}"));
        o.WriteLine(string.Create(c, $"  score {score}: {ledger.startScore} + {ledger.scoreGained} logged = {ledger.expectedScore}; {ledger.breaks.Count} breaks in the chain of lines"));
        foreach (var (what, (count, coins)) in ledger.byWhat)
        {
            o.WriteLine(string.Create(c, $"    {what,-24} {count,5} x  {coins,9:+0;-0;0} coins"));
        }
        o.Write("  actions (tried/done):");
        foreach (var (name, (tried, done)) in actions.OrderBy(static a => a.Key, StringComparer.Ordinal))
        {
            o.Write($" {name} {tried}/{done}");
        }
        o.WriteLine($"; {blockedClicks} clicks blocked, {linksOpened} links opened");
        if (misses.Count > 0)
        {
            o.WriteLine("  not done: " + string.Join(", ", misses.Select(static m => $"{m.Key} {m.Value}")));
        }
        o.WriteLine(string.Create(c, $"  {samples.Count} samples in the free-roaming city, {settled.Count()} after the first {settleSeconds / 60:0} min:"));
        foreach (var (name, figure, _, _) in Figures())
        {
            o.WriteLine(string.Create(c, $"    {name,-18} {Range(figure),-22} slope {SlopePerHour(figure),10:+0.#;-0.#;0} an hour, last third / first third {Growth(figure):0.000}"));
        }
        o.WriteLine("  samples (minute: heap MB / objects / GPU meshes / GPU textures / pooled traffic objects): " + string.Join(", ",
            samples.Select(static s => string.Create(CultureInfo.InvariantCulture, $"{s.GameSeconds / 60:0.#}: {s.HeapBytes / 1048576.0:0}/{s.Objects}/{s.Meshes}/{s.Textures}/{s.PooledObjects}"))));
        if (mostHeld.Count > 0)
        {
            o.WriteLine("  the GPU model holds most: " + string.Join(", ", mostHeld.Select(static m => $"{m.Name} x{m.Count}")));
        }
        foreach (var (name, figure) in Shown())
        {
            o.WriteLine(string.Create(c, $"    {name,-18} {Range(figure),-22} slope {SlopePerHour(figure),10:+0.#;-0.#;0} an hour (bounded by design, not judged)"));
        }
        var failures = Failures();
        o.WriteLine(failures.Count == 0 ? "  PASS" : "  FAIL: " + string.Join("; ", failures));
    }

    private string Range(Func<SoakSample, double> figure)
    {
        var list = settled.Select(figure).ToList();
        return list.Count > 0 ? string.Create(CultureInfo.InvariantCulture, $"{list.Min():0.#}..{list.Max():0.#}") : "-";
    }

    private static (string Name, Func<SoakSample, double> Figure, double Allowed, double Slack)[] Figures() =>
    [
        ("managed heap MB", static s => s.HeapBytes / 1048576.0, HeapGrowthAllowed, HeapSlackMB),
        ("scene objects", static s => s.Objects, CountGrowthAllowed, CountSlack),
        ("components", static s => s.Components, CountGrowthAllowed, CountSlack),
        ("GPU meshes", static s => s.Meshes, CountGrowthAllowed, CountSlack),
        ("GPU textures", static s => s.Textures, CountGrowthAllowed, CountSlack),
    ];

    // Bounded by design (each model's pool holds at most a roadful), so shown, not held to flatness.
    private static (string Name, Func<SoakSample, double> Figure)[] Shown() =>
    [
        ("pooled traffic objs", static s => s.PooledObjects),
    ];
}
