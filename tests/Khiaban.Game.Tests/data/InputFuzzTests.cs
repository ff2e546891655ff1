using Khiaban.Fuzzing;
using Xunit.Abstractions;

namespace Khiaban.Game.Tests.data;

/// <summary>
/// The short form of the fuzzing (the bench's fuzz command runs it long): each kind of input the game
/// reads from outside, its hand-made cases and a few hundred generated ones, read as the game reads
/// it. No exception may escape, no case take over two seconds or allocate without bound, and a
/// damaged file must be kept beside it and said once.
/// </summary>
[Collection("Engine")]
public sealed class InputFuzzTests(ITestOutputHelper output)
{
    public static TheoryData<string> Kinds => [.. InputKinds.All.Select(k => k.name)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Damaged_input_is_refused_or_read_and_the_game_goes_on(string kind)
    {
        // Each case gets two seconds of processor time; the wall clock of a machine busy with other
        // builds may give it less, so only a case still running after twenty is taken as hung here.
        var report = FuzzRunner.Run(InputKinds.All.Where(k => k.name == kind), cases: 300, seed: 21, swept: 500, watchdog: TimeSpan.FromSeconds(20)).Single();
        output.WriteLine(report.ToString());
        Assert.True(report.failure is null, report.failure);
        Assert.True(report.cases >= 300, $"{report.cases} cases");
    }
}
