namespace Khiaban.Engine.UI;

/// <summary>What a text field accepts.</summary>
public enum InputContentType
{
    /// <summary>Any text, Persian included.</summary>
    Standard,

    /// <summary>Digits (Latin, Persian or Arabic-Indic) with a leading minus.</summary>
    IntegerNumber,

    /// <summary>Digits with one decimal separator and a leading minus.</summary>
    DecimalNumber,

    /// <summary>Any text, shown as stars.</summary>
    Password,
}
