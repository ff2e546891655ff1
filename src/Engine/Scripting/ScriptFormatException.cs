namespace Khiaban.Engine;

/// <summary>A play script that does not read: the message names the file and the line.</summary>
public sealed class ScriptFormatException(string message) : Exception(message);
