using System.Text;

namespace Khiaban.Engine;

/// <summary>A text or data file of the game's assets (.txt, .json, .csv, .bytes).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;

    public TextAsset(string text)
        : this(Encoding.UTF8.GetBytes(text ?? ""))
    {
    }

    public TextAsset(byte[] bytes)
    {
        _bytes = bytes is null ? [] : (byte[])bytes.Clone();
    }

    /// <summary>The contents read as UTF-8 (a byte-order mark is dropped).</summary>
    public string text => new UTF8Encoding(false).GetString(_bytes.AsSpan(_bytes.AsSpan().StartsWith("\xEF\xBB\xBF"u8) ? 3 : 0));

    public byte[] bytes => (byte[])_bytes.Clone();

    public override string ToString() => text;

    internal override EngineObject CloneAsset() => new TextAsset(_bytes) { name = name };
}
