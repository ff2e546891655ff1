using System.Globalization;
using System.Text;
using Khiaban.Game.data;

namespace Khiaban.Game.ui;

/// <summary>
/// Every number the player reads goes through here: Persian digits (۰–۹) unless the player chose
/// Western ones in the settings. Only the shown text changes; stored values stay plain numbers.
/// </summary>
public static class NumberText
{
    private const char PersianZero = '۰';
    // The Arabic thousands separator; Persian text groups digits with it.
    private const char PersianGroupSeparator = '٬';

    /// <summary>Whether numbers are shown with Persian digits now (the stored setting).</summary>
    public static bool persian => !CGData.Data.WesternDigits;

    /// <summary>A whole number, without grouping (coins, prices, counters, gears, speeds).</summary>
    public static string Of(long value) => Digits(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A number with <paramref name="decimals"/> digits after the point, rounded.</summary>
    public static string Of(float value, int decimals = 0)
    {
        if (!float.IsFinite(value))
        {
            return "—";
        }
        var places = Math.Clamp(decimals, 0, 6);
        var text = value.ToString("F" + places.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        // "-0" after rounding reads as a fault.
        if (text.StartsWith('-') && text.AsSpan(1).IndexOfAnyExcept("0.") < 0)
        {
            text = text[1..];
        }
        return Digits(text);
    }

    /// <summary>A duration as minutes and seconds, with tenths when asked: ۱:۰۵ or ۱:۰۵٫۳.</summary>
    public static string Time(float seconds, bool tenths = false)
    {
        if (!float.IsFinite(seconds))
        {
            return "—";
        }
        var sign = seconds < 0f ? "-" : "";
        var total = MathF.Abs(seconds);
        var whole = tenths ? MathF.Floor(total * 10f) / 10f : MathF.Floor(total);
        var minutes = (int)(whole / 60f);
        var rest = whole - minutes * 60f;
        var text = tenths
            ? string.Create(CultureInfo.InvariantCulture, $"{sign}{minutes}:{rest:00.0}")
            : string.Create(CultureInfo.InvariantCulture, $"{sign}{minutes}:{(int)rest:00}");
        return Digits(text);
    }

    /// <summary>
    /// The ASCII digits of an already written text in the chosen digits, with the Persian decimal and
    /// thousands marks beside Persian digits; other characters stay. For texts that mix words and figures.
    /// </summary>
    public static string Digits(string text) => persian ? ToPersian(text) : text;

    /// <summary>ASCII digits to Persian ones, whatever the setting (the number plates always use them).</summary>
    public static string ToPersian(string text)
    {
        if (string.IsNullOrEmpty(text) || text.AsSpan().IndexOfAnyInRange('0', '9') < 0)
        {
            return text ?? "";
        }
        var b = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var betweenDigits = i > 0 && i + 1 < text.Length && char.IsAsciiDigit(text[i - 1]) && char.IsAsciiDigit(text[i + 1]);
            b.Append(c switch
            {
                >= '0' and <= '9' => (char)(PersianZero + (c - '0')),
                '.' when betweenDigits => '٫',
                ',' when betweenDigits => PersianGroupSeparator,
                _ => c,
            });
        }
        return b.ToString();
    }
}
