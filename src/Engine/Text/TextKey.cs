namespace Khiaban.Engine.Text;

/// <summary>What a cached layout depends on. Null text is kept apart from empty text so its error is logged.</summary>
internal readonly record struct TextKey(string Text, TextStyle Style, float MaxWidth, bool NullText);
