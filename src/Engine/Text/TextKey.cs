namespace Khiaban.Engine.Text;

/// <summary>What a cached layout depends on.</summary>
internal readonly record struct TextKey(string Text, TextStyle Style, float MaxWidth);
