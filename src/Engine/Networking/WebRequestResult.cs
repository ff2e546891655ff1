namespace Khiaban.Engine.Networking;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unreachable, name not found, timed out, aborted, or the address was refused before sending.</summary>
    ConnectionError,
    /// <summary>
    /// The answer's status is not 2xx (an error, a redirect without a place to go, or one past the limit
    /// or to a refused address); <see cref="WebRequest.text"/> holds its body when one came.
    /// </summary>
    ProtocolError,
    /// <summary>The answer came but could not be used: too large, or an image that does not decode.</summary>
    DataProcessingError,
}
