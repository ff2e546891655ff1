using System.Globalization;

namespace Khiaban.Engine;

/// <summary>The words of one script line after its command, with readers that fail with a message saying what was wanted.</summary>
public sealed class ScriptArguments(string command, IReadOnlyList<string> words, string usage)
{
    public string command { get; } = command;

    public IReadOnlyList<string> words { get; } = words;

    public int count => words.Count;

    public string usage { get; } = usage;

    /// <summary>Stops reading the line: the message is what is wrong, the usage follows it.</summary>
    public ScriptFormatException Fail(string message) => new($"{message} (usage: {usage})");

    public void Expect(params int[] counts)
    {
        if (Array.IndexOf(counts, count) < 0)
        {
            throw Fail($"{command} takes {string.Join(" or ", counts)} word{(counts is [1] ? "" : "s")} after it, not {count}");
        }
    }

    public string Word(int index) => index < count ? words[index] : throw Fail($"{command} is missing a word");

    public float Number(int index)
    {
        var word = Word(index);
        return float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && float.IsFinite(n)
            ? n
            : throw Fail($"\"{word}\" is not a number");
    }

    public int WholeNumber(int index, int min)
    {
        var word = Word(index);
        return int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n
            : throw Fail($"\"{word}\" is not a whole number from {min}");
    }

    /// <summary>Reads "NAME VALUE" pairs after <paramref name="from"/>: options such as <c>within 8</c> or <c>timeout 60</c>.</summary>
    public Dictionary<string, float> Options(int from, params string[] known)
    {
        var options = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
        for (var i = from; i < count; i += 2)
        {
            var name = words[i];
            if (!known.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                throw Fail($"unknown option \"{name}\" ({string.Join(", ", known)})");
            }
            options[name] = Number(i + 1);
        }
        return options;
    }
}
