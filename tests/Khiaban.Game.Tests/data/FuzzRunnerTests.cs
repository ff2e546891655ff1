/*
 * Gives the fuzz runner one deliberately faulty kind at a time and checks that the run fails with
 * a useful report. Each fault name selects both the misbehaviour in the case body and the text
 * expected in the failure.
 */
using CsCheck;
using Khiaban.Fuzzing;

namespace Khiaban.Game.Tests.data;

/// <summary>The fuzzing's own properties: a case that throws, breaks a check, allocates without bound or spins past two seconds fails the run, and says which case and why.</summary>
[Collection("Engine")]
public sealed class FuzzRunnerTests
{
    public static TheoryData<string, string> Faults => new()
    {
        { "throws", "InvalidOperationException escaped: boom" },
        { "breaks a property", "broke a property: nothing kept" },
        { "allocates", "allocated 200 MiB" },
        { "spins", "s of processor time" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_case_fails_the_run_with_its_seed_and_input(string fault, string expected)
    {
        // The body ignores the generated bytes, so every input triggers the fault and the very
        // first case must fail.
        var kind = new FuzzKind(fault, () => Gen.Byte.Array[1, 4].Select(b => new FuzzInput(fault, b, "random bytes")), (_, _) =>
        {
            switch (fault)
            {
                case "throws":
                    throw new InvalidOperationException("boom");
                case "breaks a property":
                    FuzzCase.Check(false, "nothing kept");
                    break;
                case "spins":
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    // Slightly more than the two-second limit, and spent spinning, because a
                    // sleeping thread would use no processor time.
                    while (clock.Elapsed < TimeSpan.FromSeconds(2.2))
                    {
                        Thread.SpinWait(1000);
                    }
                    break;
                default:
                    // 200 << 20 is 209,715,200 bytes, exactly 200 MiB; KeepAlive stops the unused
                    // array from being optimised away.
                    GC.KeepAlive(new byte[200 << 20]);
                    break;
            }
        });

        var report = FuzzRunner.Run([kind], cases: 5, seed: 1, watchdog: TimeSpan.FromSeconds(20)).Single();

        // Five cases were asked for, but the run stops at the first failure.
        Assert.Equal(1, report.cases);
        Assert.Contains(expected, report.failure);
        Assert.Contains("case 0 (seed ", report.failure);
        Assert.Contains("random bytes", report.failure);
    }
}
