namespace Khiaban.Game.content;

/// <summary>The spoiler designs, in the order of the catalogue's spoiler list.</summary>
public enum SpoilerStyle
{
    Lip,
    Ducktail,
    LowWing,
    HighWing,
    TwinDeck,
}
