namespace Khiaban.Engine;

/// <summary>A play script read from a file: its steps in order, each with its line.</summary>
public sealed class PlayScript(string source, IReadOnlyList<ScriptStep> steps)
{
    /// <summary>The file (or name) it came from, for messages.</summary>
    public string source { get; } = source;

    public IReadOnlyList<ScriptStep> steps { get; } = steps;
}
