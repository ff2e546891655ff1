namespace Khiaban.Engine.Text;

/// <summary>The bidirectional character types of the Unicode data; the order is the generated table's (scripts/generate-bidi-data.py).</summary>
internal enum BidiClass : byte
{
    L,
    R,
    AL,
    EN,
    ES,
    ET,
    AN,
    CS,
    NSM,
    BN,
    B,
    S,
    WS,
    ON,
    LRE,
    LRO,
    RLE,
    RLO,
    PDF,
    LRI,
    RLI,
    FSI,
    PDI,
}
