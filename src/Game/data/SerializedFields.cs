using System.Reflection;
using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>
/// Which fields of a record both savers keep, and in what order: public fields and fields marked
/// [SerializeField], not [NonSerialized] ones nor read-only ones, base class first, each class in
/// declaration order.
/// </summary>
internal static class SerializedFields
{
    internal static List<FieldInfo> Of(Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            var own = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) && !f.IsDefined(typeof(NonSerializedAttribute)) && !f.IsInitOnly)
                .OrderBy(f => f.MetadataToken);
            found.InsertRange(0, own);
        }
        return found;
    }
}
