using System.Text;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.garage;

/// <summary>
/// The plate's text field and its on-screen keys: Persian plate letters and digits only (digits typed
/// on a Latin keyboard become Persian ones), at most <see cref="MaxLength"/> characters, each change
/// tried on the car's plates.
/// </summary>
public sealed class PlateKeypad : Behaviour
{
    public const int MaxLength = 10;
    public const string Letters = "بجدسصطقلمنوهیع";
    public const string Digits = "۰۱۲۳۴۵۶۷۸۹";

    public InputField? field;
    public PlaqueSetter? setter;

    protected override void OnEnable()
    {
        if (field && EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.CarSO?.CarData is { } data)
        {
            field!.SetTextWithoutNotify(Clean(data.PlaquesText ?? ""));
        }
    }

    /// <summary>Only the characters a plate takes, Latin and Arabic-Indic digits as Persian ones.</summary>
    public static string Clean(string text)
    {
        var clean = new StringBuilder();
        foreach (var c in text)
        {
            var d = c switch
            {
                >= '0' and <= '9' => Digits[c - '0'],
                >= '\u0660' and <= '\u0669' => Digits[c - '\u0660'],
                'ي' or 'ى' => 'ی',
                'ك' => 'ک',
                _ => c,
            };
            if ((Digits.Contains(d) || Letters.Contains(d) || d == ' ') && clean.Length < MaxLength && !(d == ' ' && (clean.Length == 0 || clean[^1] == ' ')))
            {
                clean.Append(d);
            }
        }
        return clean.ToString();
    }

    /// <summary>Bound to the field's change event: keeps the field clean and tries the text on the car.</summary>
    public void Changed(string text)
    {
        var clean = Clean(text);
        if (field && field!.text != clean)
        {
            field.SetTextWithoutNotify(clean);
        }
        setter?.SetPlaque(clean);
    }

    public void Type(string key)
    {
        if (field)
        {
            Changed(field!.text + key);
        }
    }

    public void Backspace()
    {
        if (field && field!.text.Length > 0)
        {
            Changed(field.text[..^1]);
        }
    }
}
