namespace Khiaban.Engine.Tests.TextShaping;

/// <summary>A test over a file of the Unicode character database; skipped, saying why, where the file is not installed.</summary>
public sealed class UnicodeDataFactAttribute : FactAttribute
{
    public const string Folder = "/usr/share/unicode";

    public UnicodeDataFactAttribute(string file)
    {
        if (!File.Exists(Path.Combine(Folder, file)))
        {
            Skip = $"{Path.Combine(Folder, file)} is missing: install Debian's unicode-data (./test does)";
        }
    }
}
