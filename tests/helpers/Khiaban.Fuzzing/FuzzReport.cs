namespace Khiaban.Fuzzing;

/// <summary>What a run of one kind found: its cases, its slowest and hungriest case, and the first failure if any.</summary>
public sealed record FuzzReport(string kind, int cases, TimeSpan time, TimeSpan slowest, long mostAllocated, string? failure)
{
    /// <summary>How the slowest case was made.</summary>
    public string slowestInput { get; init; } = "";

    public override string ToString() =>
        $"{kind}: {cases} cases in {time.TotalSeconds:0.0} s, slowest {slowest.TotalMilliseconds:0} ms ({(slowestInput.Length > 120 ? slowestInput[..120] + "…" : slowestInput)}), most allocated by one case {mostAllocated / (1024.0 * 1024.0):0.0} MiB{(failure is null ? "" : "\n  FAILED: " + failure)}";
}
