namespace Khiaban.Engine.Networking;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unreachable, name not found, timed out, aborted, or the address was refused before sending.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more; <see cref="WebRequest.text"/> holds its body.</summary>
    ProtocolError,
    /// <summary>The answer came but could not be used: too large, or an image that does not decode.</summary>
    DataProcessingError,
}
