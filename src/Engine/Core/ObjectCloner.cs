/*
 * Copies a hierarchy in two passes and then, as a separate step, puts the copy into a scene. Clone
 * first builds the objects and components, recording each original and its copy in a map, and then
 * fills the component fields, using that map to redirect references. The copy stays a template,
 * outside every scene, until Place gives it a pose, a parent or scene, and activation. Place must
 * therefore come after Clone, or scripts would wake with unfilled fields. The map is returned with
 * the copy, and the field lists found by reflection are cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Khiaban.Engine;

/// <summary>
/// Deep copy of an object hierarchy for Instantiate. Component fields (public, or marked
/// <see cref="SerializeFieldAttribute"/>) are copied; references that point inside the copied
/// hierarchy are pointed at the copies, in fields, arrays, lists, serializable records and the
/// persistent listeners of events. References outside the hierarchy stay as they are.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// The two caches stay separate because their rules differ: components give only public or
    /// marked fields, records give all their instance fields.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ComponentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();

    internal static (GameObject Copy, Dictionary<object, object> Map) Clone(GameObject source)
    {
        // Keys compare by reference, so two distinct records that are equal by value still get
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(source, null, map);
        copy.name = source.name + "(Clone)";
        // Fields wait until the whole hierarchy is mapped, since a component may refer to one
        // further down. The loop runs over a snapshot because CopyFields adds arrays, lists and
        // records to the map.
        foreach (var (from, to) in map.ToArray())
        {
            if (from is Component c && to is Component d)
            {
                CopyFields(c, d, map);
            }
        }
        return (copy, map);
    }

    /// <summary>Places a finished copy in the world; its Awake and OnEnable run now if it is active.</summary>
    internal static void Place(GameObject copy, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
    {
        // The pose is set while the copy has no parent, so it is in world terms here.
        if (position is { } p)
        {
            copy.transform.position = p;
        }
        if (rotation is { } r)
        {
            copy.transform.rotation = r;
        }
        if (parent is not null)
        {
            // A given position counts as a world position, so it must survive the parenting even
            // when worldPositionStays is false.
            copy.transform.SetParentInternal(parent, worldPositionStays || position.HasValue);
        }
        else
        {
            var scene = Runtime.sceneForNewObjects;
            scene.AddRoot(copy);
            SetScene(copy.transform, scene);
        }
        // Comes last, so that Awake and OnEnable find the pose, parent and scene in place.
        Runtime.RefreshActivation(copy);
    }

    private static void SetScene(Transform t, Scene scene)
    {
        t.gameObject.scene = scene;
        foreach (var child in t.children)
        {
            SetScene(child, scene);
        }
    }

    private static GameObject CopyObjects(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        // The root starts as a template, and children take their parent's null scene, so the whole
        // copy is dormant while it is built.
        var copy = parent is null ? GameObject.CreateTemplate(source.name) : new GameObject(source.name, parent);
        copy.tag = source.tag;
        copy.layer = source.layer;
        copy.SetActive(source.activeSelf);
        map[source] = copy;
        foreach (var c in source.components)
        {
            if (c.isDestroyed)
            {
                continue;
            }
            // For a transform this returns the one the new object already has, or replaces it when
            // the type differs, so there is never a second one.
            var added = copy.AddComponent(c.GetType());
            if (c is Transform t)
            {
                ((Transform)added).CopyPoseFrom(t);
            }
            map[c] = added;
        }
        foreach (var child in source.transform.children)
        {
            if (!child.gameObject.isDestroyed)
            {
                CopyObjects(child.gameObject, copy.transform, map);
            }
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            field.SetValue(to, CopyValue(field.GetValue(from), map, 0));
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => ComponentFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks up the base types and stops at the engine's own, so fields declared in Component
        // or EngineObject are not copied. Each level is asked separately because reflection does
        // not report a base type's private fields on a derived type.
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(EngineObject); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.FieldType.IsPointer)
                {
                    continue;
                }
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                {
                    fields.Add(f);
                }
            }
        }
        return [.. fields];
    });

    private static object? CopyValue(object? value, Dictionary<object, object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject obj:
                // An engine object is never cloned here: one inside the hierarchy gives its copy,
                // one outside, such as a shared asset, stays shared.
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case Delegate d:
                return RemapDelegate(d, map);
        }
        var type = value.GetType();
        // Beyond 32 nested levels the copy shares the original value, which bounds the recursion.
        if (type.IsValueType || depth > 32)
        {
            return value;
        }
        // Two fields that hold the same list share one copied list, and a cycle ends here.
        if (map.TryGetValue(value, out var already))
        {
            return already;
        }
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Registered before it is filled, so an element that leads back to this array finds
            // the copy instead of recursing.
            map[value] = copy;
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            }
            return copy;
        }
        if (value is ICopyableEvent)
        {
            var copy = (ICopyableEvent)Activator.CreateInstance(type, nonPublic: true)!;
            // A listener target in the map is swapped for its copy; any other target is kept.
            copy.CopyPersistentFrom(value, target => map.TryGetValue(target, out var m) ? m : target);
            return copy;
        }
        // Matches List<T> itself, not classes derived from it.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = copy;
            foreach (var item in source)
            {
                copy.Add(CopyValue(item, map, depth + 1));
            }
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsAbstract)
        {
            // A plain record held by value in the editor sense: each copy gets its own.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var field in RecordFieldsOf(type))
            {
                field.SetValue(copy, CopyValue(field.GetValue(value), map, depth + 1));
            }
            return copy;
        }
        // Any other class instance is shared between the original and the copy.
        return value;
    }

    /// <summary>
    /// Takes private fields too, with no attribute filter: the record copy is made without running
    /// a constructor, so a field left out would stay at its default.
    /// </summary>
    private static FieldInfo[] RecordFieldsOf(Type type) => RecordFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        return [.. fields];
    });

    /// <summary>
    /// Rebinds a handler whose target was copied; static methods and handlers on outside objects
    /// are returned unchanged.
    /// </summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        if (parts.Length == 1)
        {
            return d.Target is not null && map.TryGetValue(d.Target, out var target)
                ? Delegate.CreateDelegate(d.GetType(), target, d.Method)
                : d;
        }
        // Each handler is remapped on its own and recombined in the same order, so one delegate
        // can mix copied and outside targets.
        return Delegate.Combine([.. parts.Select(p => RemapDelegate(p, map))])!;
    }
}
