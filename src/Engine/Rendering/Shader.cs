using System.Collections.Concurrent;

namespace Khiaban.Engine;

/// <summary>
/// Handles for material property names: a component that sets the same property every frame looks
/// its handle up once and passes the number (see <see cref="MaterialPropertyIds"/>).
/// </summary>
public static class Shader
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();

    /// <summary>The same number for the same name for the whole process; names are case-sensitive.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Ids.GetOrAdd(name, n =>
        {
            var id = Names.Count + 1;
            while (!Names.TryAdd(id, n))
            {
                id++;
            }
            return id;
        });
    }

    /// <summary>The name of a handle from <see cref="PropertyToID"/>, or null for a number never handed out.</summary>
    public static string? PropertyName(int id) => Names.TryGetValue(id, out var name) ? name : null;
}
