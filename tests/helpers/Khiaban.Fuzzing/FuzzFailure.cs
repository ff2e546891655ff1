namespace Khiaban.Fuzzing;

/// <summary>A property of the fuzzing that did not hold for a case.</summary>
public sealed class FuzzFailure(string message) : Exception(message);
