namespace Khiaban.Engine.Text;

/// <summary>The bidirectional character types the resolver tells apart.</summary>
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
}
