namespace Khiaban.Packages.Tests.Notifications;

/// <summary>A wall clock that moves only when the test says.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
