using Khiaban.Engine;

namespace Khiaban.Fuzzing;

/// <summary>
/// What one case may look at: the data folder it runs in and the warnings and errors logged while it
/// ran, with the checks every kind shares.
/// </summary>
public sealed class FuzzCase
{
    private readonly List<string> _problems = [];

    internal FuzzCase(string root) => this.root = root;

    /// <summary>The folder that holds the data folder and the files the game keeps beside it.</summary>
    public string root { get; }

    /// <summary>Warnings, errors and exceptions logged since the case began.</summary>
    public IReadOnlyList<string> problems => _problems;

    internal void Logged(LogType type, string message)
    {
        if (type != LogType.Log)
        {
            _problems.Add(message);
        }
    }

    /// <summary>Where the lines stand now, for <see cref="NoLine"/> to look past.</summary>
    public int Mark() => _problems.Count;

    /// <summary>At most one warning or error line: a damaged file is said once, clearly, not line by line.</summary>
    public void AtMostOneLine(string while_)
    {
        if (_problems.Count > 1)
        {
            throw new FuzzFailure($"{_problems.Count} warning or error lines while {while_}: {string.Join(" | ", _problems.Take(3).Select(Short))}");
        }
    }

    public void NoLine(int since, string while_)
    {
        if (_problems.Count > since)
        {
            throw new FuzzFailure($"a warning or error while {while_}: {Short(_problems[since])}");
        }
    }

    /// <summary>
    /// The bytes that were in <paramref name="path"/> are still there, or in a copy beside it that the
    /// logged line names: a damaged file is never simply lost.
    /// </summary>
    public void NothingLost(string path, byte[] original)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(original))
        {
            return;
        }
        var folder = Path.GetDirectoryName(path)!;
        foreach (var aside in Directory.GetFiles(folder, Path.GetFileName(path) + ".damaged*"))
        {
            if (File.ReadAllBytes(aside).AsSpan().SequenceEqual(original))
            {
                if (!_problems.Any(p => p.Contains(aside, StringComparison.Ordinal)))
                {
                    throw new FuzzFailure($"the file was kept as {aside}, but no line says so: {string.Join(" | ", _problems.Select(Short))}");
                }
                return;
            }
        }
        throw new FuzzFailure($"{path} was changed and its old bytes are nowhere beside it: {string.Join(" | ", _problems.Select(Short))}");
    }

    public static void Check(bool condition, string what)
    {
        if (!condition)
        {
            throw new FuzzFailure(what);
        }
    }

    private static string Short(string line) => line.Length > 300 ? line[..300] + "…" : line;
}
