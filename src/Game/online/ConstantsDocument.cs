using System.Text.Json;
using Khiaban.Game.data;

namespace Khiaban.Game.online;

/// <summary>
/// The remote constants document read: cut into pieces at the document marker; a piece that begins
/// with the record marker, markers removed, is the JSON form of a record. The last valid one counts.
/// </summary>
internal sealed class ConstantsDocument
{
    private int _pieces;
    private int _recordPieces;
    private int _records;
    private string? _firstBroken;

    /// <summary>The last valid record of the document; null when it has none.</summary>
    internal GrabOnlineValues.Constant_values? record { get; private set; }

    /// <summary>The cache file's form of <see cref="record"/>.</summary>
    internal byte[]? json { get; private set; }

    internal static ConstantsDocument Read(string text)
    {
        var document = new ConstantsDocument();
        foreach (var piece in text.Split(GrabOnlineValues.DocumentMarker))
        {
            document._pieces++;
            if (!piece.StartsWith(GrabOnlineValues.RecordMarker, StringComparison.Ordinal))
            {
                continue;
            }
            document._recordPieces++;
            var body = piece.Replace(GrabOnlineValues.RecordMarker, "", StringComparison.Ordinal);
            if (string.IsNullOrWhiteSpace(body))
            {
                document._firstBroken ??= "a record piece is empty";
                continue;
            }
            try
            {
                if (JsonSaveSystem.FromJson<GrabOnlineValues.Constant_values>(body) is { } parsed)
                {
                    document.record = parsed.FillGaps();
                    document._records++;
                }
                else
                {
                    document._firstBroken ??= "a record piece is JSON null";
                }
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                document._firstBroken ??= "a record piece is not valid JSON: " + e.Message;
            }
        }
        if (document.record is { } last)
        {
            document.json = JsonSaveSystem.ToJsonBytes(last);
        }
        return document;
    }

    /// <summary>What was found, for the log.</summary>
    internal string Describe()
    {
        if (_recordPieces == 0)
        {
            return $"has no piece beginning with {GrabOnlineValues.RecordMarker} ({_pieces} piece{(_pieces == 1 ? "" : "s")})";
        }
        var taken = _records == 0 ? "no valid record" : _records == 1 ? "1 valid record" : $"{_records} valid records, the last one taken";
        var skipped = _recordPieces - _records;
        return skipped == 0 ? taken : $"{taken}; {skipped} record piece{(skipped == 1 ? "" : "s")} skipped, first because {_firstBroken}";
    }
}
