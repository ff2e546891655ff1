namespace Khiaban.Fuzzing;

/// <summary>One generated input and how it was made.</summary>
public sealed record FuzzInput(string kind, byte[] bytes, string made)
{
    public override string ToString() => $"{kind}: {bytes.Length} bytes, {made}";
}
