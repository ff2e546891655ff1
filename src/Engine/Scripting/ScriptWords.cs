/*
 * Collects characters into the current word and closes it at white space outside quotes; the
 * quotes themselves are dropped, and a line that ends inside a quote throws ScriptFormatException.
 */
using System.Text;

namespace Khiaban.Engine;

/// <summary>Splits a script line into words at spaces; double quotes keep a text with spaces (a button's label) as one word.</summary>
internal static class ScriptWords
{
    public static List<string> Split(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        // Tracked apart from the builder's length, so that "" yields an empty word instead of
        // nothing.
        var inWord = false;
        var quoted = false;
        foreach (var c in line)
        {
            if (c == '"')
            {
                quoted = !quoted;
                // A quote does not end a word: a"b c"d gives the single word ab cd.
                inWord = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (inWord)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    inWord = false;
                }
            }
            else
            {
                word.Append(c);
                inWord = true;
            }
        }
        if (quoted)
        {
            throw new ScriptFormatException("a quote is not closed");
        }
        if (inWord)
        {
            words.Add(word.ToString());
        }
        return words;
    }
}
