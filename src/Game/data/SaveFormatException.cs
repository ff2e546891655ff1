namespace Khiaban.Game.data;

/// <summary>What is wrong inside a record's bytes; the saver turns it into an error naming the file.</summary>
internal sealed class SaveFormatException(string reason) : Exception(reason)
{
}
