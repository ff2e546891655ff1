namespace Khiaban.Packages.Widgets;

/// <summary>
/// How the widgets write their figures: the game hands in its own digits (Persian or Western); by
/// default the figures stay as written.
/// </summary>
public static class WidgetFigures
{
    private static Func<string, string> _digits = Same;

    public static Func<string, string> digits
    {
        get => _digits;
        set => _digits = value ?? Same;
    }

    private static string Same(string text) => text;
}
