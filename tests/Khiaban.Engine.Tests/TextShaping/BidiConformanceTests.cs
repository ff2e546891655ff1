/*
 * Runs the engine's bidirectional text code against two of Unicode's test files and compares
 * paragraph levels, character levels and visual order. One file gives sequences of character
 * classes, the other real characters, so only the second goes through Bidi.Classify. Both tests
 * find the paragraph level first and then use Check, which resolves levels and reorders. Failures
 * are gathered over the whole file and handed to Report, so one run shows how many cases fail.
 */
using System.Globalization;
using System.Text;
using Khiaban.Engine.Text;
using Xunit.Abstractions;

namespace Khiaban.Engine.Tests.TextShaping;

/// <summary>Unicode's own test files for the bidirectional algorithm, every line: the levels and the visual order.</summary>
public class BidiConformanceTests(ITestOutputHelper output)
{
    /// <summary>
    /// Caps the lines printed, as one fault in the algorithm can fail a great many cases.
    /// </summary>
    private const int MaxReported = 20;

    [UnicodeDataFact("BidiTest.txt")]
    public void Every_case_of_the_class_sequence_test_passes()
    {
        // The file names classes as the enum's members do; a name missing from the enum throws at
        // the lookup.
        var names = Enum.GetValues<BidiClass>().ToDictionary(c => c.ToString());
        var failures = new List<string>();
        var cases = 0;
        var expectedLevels = Array.Empty<int>();
        var expectedOrder = Array.Empty<int>();
        var lineNumber = 0;
        foreach (var line in File.ReadLines(Path.Combine(UnicodeDataFactAttribute.Folder, "BidiTest.txt")))
        {
            lineNumber++;
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            // Expected levels and order stand on lines of their own and hold for the data lines
            // after them until the next such line replaces them.
            if (line.StartsWith("@Levels:", StringComparison.Ordinal))
            {
                expectedLevels = ParseLevels(line["@Levels:".Length..]);
                continue;
            }
            if (line.StartsWith("@Reorder:", StringComparison.Ordinal))
            {
                expectedOrder = ParseNumbers(line["@Reorder:".Length..]);
                continue;
            }
            if (line[0] == '@')
            {
                continue;
            }
            var semicolon = line.IndexOf(';');
            var classes = line[..semicolon].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(name => names[name]).ToArray();
            // The number after the semicolon is a set of bits in hexadecimal, one for each
            // paragraph direction to try: 7 runs the line three times, 3 only as Auto and
            // LeftToRight.
            var bitset = int.Parse(line[(semicolon + 1)..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // The file gives classes without characters, but ResolveLevels wants a text as well.
            // The letter 'a' is no bracket, so the rule for bracket pairs stays out of play.
            var text = new string('a', classes.Length);
            foreach (var (bit, direction) in new[] { (1, TextDirection.Auto), (2, TextDirection.LeftToRight), (4, TextDirection.RightToLeft) })
            {
                if ((bitset & bit) == 0)
                {
                    continue;
                }
                cases++;
                var paragraphLevel = Bidi.ParagraphLevel(classes, direction);
                var fault = Check(text, classes, paragraphLevel, expectedLevels, expectedOrder);
                if (fault is not null)
                {
                    failures.Add($"line {lineNumber} ({direction}): {line} — {fault}");
                }
            }
        }
        Report("BidiTest.txt", cases, failures);
    }

    [UnicodeDataFact("BidiCharacterTest.txt")]
    public void Every_line_of_the_character_test_passes()
    {
        var failures = new List<string>();
        var cases = 0;
        var lineNumber = 0;
        var builder = new StringBuilder();
        var starts = new List<int>();
        foreach (var line in File.ReadLines(Path.Combine(UnicodeDataFactAttribute.Folder, "BidiCharacterTest.txt")))
        {
            lineNumber++;
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            cases++;
            var fields = line.Split(';');
            builder.Clear();
            starts.Clear();
            foreach (var cp in fields[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Noted before appending, because a character beyond U+FFFF takes two UTF-16
                // units: 05D0 10000 0061 gives starts 0, 1, 3.
                starts.Add(builder.Length);
                builder.Append(char.ConvertFromUtf32(int.Parse(cp, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            }
            var text = builder.ToString();
            var direction = fields[1] switch
            {
                "0" => TextDirection.LeftToRight,
                "1" => TextDirection.RightToLeft,
                _ => TextDirection.Auto,
            };
            var units = new BidiClass[text.Length];
            Bidi.Classify(text, units);
            var paragraphLevel = Bidi.ParagraphLevel(units, direction);
            // The levels build on the paragraph level, so they are checked only when that one is
            // right.
            var fault = paragraphLevel == int.Parse(fields[2], CultureInfo.InvariantCulture)
                ? Check(text, units, paragraphLevel, ParseLevels(fields[3]), ParseNumbers(fields[4]), [.. starts])
                : $"paragraph level {paragraphLevel}, expected {fields[2]}";
            if (fault is not null)
            {
                failures.Add($"line {lineNumber}: {line} — {fault}");
            }
        }
        Report("BidiCharacterTest.txt", cases, failures);
    }

    // Levels of the characters the algorithm keeps, then their visual order; null when both agree.
    // starts gives each character's first UTF-16 unit (null: one unit per character).
    private static string? Check(string text, BidiClass[] units, byte paragraphLevel, int[] expectedLevels, int[] expectedOrder, int[]? starts = null)
    {
        var levels = new byte[units.Length];
        Bidi.ResolveLevels(text, units, paragraphLevel, levels);
        var count = starts?.Length ?? units.Length;
        if (count != expectedLevels.Length)
        {
            return $"{count} characters, {expectedLevels.Length} expected levels";
        }
        var shown = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // A negative expected level marks a character that the algorithm removes. It has no
            // level to compare and no place in the visual order.
            if (expectedLevels[i] >= 0)
            {
                shown.Add(i);
            }
        }
        // Levels are held for each UTF-16 unit; a character is judged by its first unit.
        var actualLevels = shown.Select(i => levels[starts?[i] ?? i]).ToArray();
        if (!actualLevels.Select(l => (int)l).SequenceEqual(shown.Select(i => expectedLevels[i])))
        {
            return $"levels {string.Join(' ', actualLevels)}";
        }
        var order = new int[actualLevels.Length];
        Bidi.ReorderRuns(actualLevels, order);
        // ReorderRuns sees only the kept characters, so its results are positions in shown and
        // must be turned back into character numbers. For expected levels x 1 1, shown is 1, 2,
        // the order is 1, 0 and the visual order is 2, 1.
        var visual = order.Select(k => shown[k]).ToArray();
        return visual.SequenceEqual(expectedOrder) ? null : $"order {string.Join(' ', visual)}";
    }

    /// <summary>
    /// An x in the file becomes -1, which no real level can be, so Check can tell removed
    /// characters by the sign.
    /// </summary>
    private static int[] ParseLevels(string text) =>
        [.. text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(l => l == "x" ? -1 : int.Parse(l, CultureInfo.InvariantCulture))];

    private static int[] ParseNumbers(string text) =>
        [.. text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l, CultureInfo.InvariantCulture))];

    private void Report(string file, int cases, List<string> failures)
    {
        // Written before the assertion, so the tally is in the test's output whether it passes or
        // fails.
        output.WriteLine($"{file}: {cases - failures.Count} of {cases} cases pass");
        foreach (var failure in failures.Take(MaxReported))
        {
            output.WriteLine(failure);
        }
        Assert.True(failures.Count == 0, $"{file}: {failures.Count} of {cases} cases fail; first: {string.Join(Environment.NewLine, failures.Take(MaxReported))}");
    }
}
