namespace Khiaban.Engine;

/// <summary>
/// One line of a play script, read. <see cref="Run"/> does the step: each <c>yield return</c> lets one
/// frame pass; the step is over when the sequence ends, and the next one starts in the same frame.
/// </summary>
public sealed record ScriptStep(int Line, string Text, Func<ScriptContext, IEnumerable<bool>> Run);
