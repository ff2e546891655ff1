namespace Khiaban.ContentServer;

/// <summary>
/// The folder the server answers from. A request names a file inside it; anything that would lead
/// outside (dot segments, absolute paths, links pointing elsewhere) or to a hidden file is refused.
/// </summary>
public sealed class ContentFolder
{
    private static readonly Dictionary<string, string> Types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = "text/plain; charset=utf-8",
        [".json"] = "application/json; charset=utf-8",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
    };

    private readonly string _root;

    public ContentFolder(string root)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(_root))
        {
            throw new DirectoryNotFoundException($"The content folder {_root} does not exist.");
        }
        // The folder itself may be a link; what counts is where it really is.
        if (Directory.ResolveLinkTarget(_root, returnFinalTarget: true) is { } target)
        {
            _root = Path.TrimEndingDirectorySeparator(target.FullName);
        }
    }

    public string root => _root;

    /// <summary>The file a request path names, or null when it names none inside the folder.</summary>
    public string? Resolve(string? requestPath)
    {
        if (string.IsNullOrEmpty(requestPath) || requestPath.Contains('\0') || requestPath.Contains('\\'))
        {
            return null;
        }
        var segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s.StartsWith('.')))
        {
            return null;
        }
        var path = _root;
        foreach (var segment in segments)
        {
            path = Path.Combine(path, segment);
            // A link anywhere on the way is followed, and must still land inside the folder.
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !Inside(target.FullName))
                {
                    return null;
                }
            }
        }
        var full = Path.GetFullPath(path);
        return Inside(full) && File.Exists(full) ? full : null;
    }

    public static string ContentType(string file) =>
        Types.TryGetValue(Path.GetExtension(file), out var type) ? type : "application/octet-stream";

    private bool Inside(string full) => full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
