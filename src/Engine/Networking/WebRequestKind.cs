namespace Khiaban.Engine.Networking;

/// <summary>What the body of an answer is turned into.</summary>
public enum WebRequestKind
{
    Text,
    Texture,
}
