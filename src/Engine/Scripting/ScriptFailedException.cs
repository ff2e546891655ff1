namespace Khiaban.Engine;

/// <summary>A step of a play script that could not be done or whose check did not hold; it ends the script.</summary>
public sealed class ScriptFailedException(string message) : Exception(message);
