using System.Text;

namespace Khiaban.Game.content;

/// <summary>
/// A number plate reads left to right, as the plates on the street do: "۱۲ ب ۳۴۵" with the two
/// figures at the left. Laid out as Persian text it would come out mirrored (the figures after a
/// letter join the letter's right-to-left run), so each group of figures, letters or spaces is held
/// in place by a left-to-right mark; a word such as «ایران» still reads right to left inside itself.
/// </summary>
public static class PlateText
{
    private const char LeftToRightMark = '\u200E';

    /// <summary>The text as a plate shows it; <paramref name="text"/> is the plate as stored.</summary>
    public static string Shown(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var b = new StringBuilder(text.Length * 2 + 1);
        var last = -1;
        foreach (var c in text)
        {
            var kind = char.IsDigit(c) ? 0 : char.IsWhiteSpace(c) ? 1 : 2;
            if (kind != last)
            {
                b.Append(LeftToRightMark);
                last = kind;
            }
            b.Append(c);
        }
        return b.Append(LeftToRightMark).ToString();
    }
}
