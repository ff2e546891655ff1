/*
 * Finds the live value a script check names and compares it with the script's word. ScriptLanguage
 * calls Resolve, which walks the path one part at a time through Member, and hands the result to
 * Compare, which picks the comparison by the value's runtime type. Nothing is cached, so each
 * check sees the current state. Problems with a path or a comparison are thrown as
 * ScriptFailedException, which ends an assert but only counts as "not yet" in a wait.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Khiaban.Engine;

/// <summary>
/// Reads a value named by a dotted path — a root the language knows (<c>scene</c>, the game's
/// <c>record</c>) or an active object's name, then a component's type name, then fields and
/// properties, a list item as <c>Items[2]</c> — and compares it with a word of the script.
/// </summary>
internal static class ScriptValues
{
    public static readonly string[] Operators = ["==", "!=", "<", "<=", ">", ">="];

    /// <summary>
    /// A root wins over an object of the same name. For "scene.Length" with a scene called Menu,
    /// the root gives the string "Menu" and Member then reads 4 from it.
    /// </summary>
    public static object? Resolve(ScriptLanguage language, string path)
    {
        var parts = path.Split('.');
        object? value;
        var next = 1;
        if (language.TryGetRoot(parts[0], out var root))
        {
            value = root();
        }
        else
        {
            var go = GameObject.Find(parts[0])
                ?? throw ScriptContext.Fail($"\"{parts[0]}\" is neither a value the script knows ({string.Join(", ", language.roots)}) nor an active object");
            value = go;
        }
        for (var i = next; i < parts.Length; i++)
        {
            value = Member(value, parts[i], string.Join('.', parts[..i]));
        }
        return value;
    }

    /// <summary>
    /// Matches the exact class name, case included, so a base class name finds nothing; the first
    /// match wins.
    /// </summary>
    private static Component? FindComponent(GameObject go, string typeName)
    {
        foreach (var c in go.GetComponents<Component>())
        {
            if (c.GetType().Name == typeName)
            {
                return c;
            }
        }
        return null;
    }

    private static object? Member(object? owner, string part, string ownerPath)
    {
        // Stays -1 when the part has no brackets. "Items[2]" splits into the name Items and index
        // 2; NumberStyles.None allows digits only, so "[-1]" is refused.
        var index = -1;
        var bracket = part.IndexOf('[', StringComparison.Ordinal);
        if (bracket >= 0)
        {
            if (!part.EndsWith(']') || !int.TryParse(part[(bracket + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out index))
            {
                throw ScriptContext.Fail($"\"{part}\" wants a whole number in its brackets");
            }
            part = part[..bracket];
        }
        if (owner is null)
        {
            throw ScriptContext.Fail($"{ownerPath} is null, so it has no {part}");
        }
        // Components are tried before the object's own members, and only without an index.
        if (owner is GameObject go && index < 0 && FindComponent(go, part) is { } component)
        {
            return component;
        }
        var type = owner.GetType();
        // Only public instance members can be read, and their case does not matter, unlike that of
        // component names.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        object? value;
        if (type.GetField(part, flags) is { } field)
        {
            value = field.GetValue(owner);
        }
        else if (type.GetProperty(part, flags) is { GetMethod: not null } property && property.GetIndexParameters().Length == 0)
        {
            value = property.GetValue(owner);
        }
        else
        {
            throw ScriptContext.Fail($"{ownerPath} ({type.Name}) has no field or property \"{part}\"");
        }
        if (index < 0)
        {
            return value;
        }
        if (value is not IList list)
        {
            throw ScriptContext.Fail($"{ownerPath}.{part} is not a list");
        }
        // Indexes start at 0, so the message adds 1: [2] on a list of two says it has 2 items, not
        // 3.
        return index < list.Count ? list[index] : throw ScriptContext.Fail($"{ownerPath}.{part} has {list.Count} items, not {index + 1}");
    }

    /// <summary>Whether <paramref name="actual"/> stands in this relation to the script's <paramref name="expected"/> word; <paramref name="shown"/> is how the value reads in a message.</summary>
    public static bool Compare(object? actual, string op, string expected, out string shown)
    {
        shown = Show(actual);
        // Handled before the types, so that "!= null" works on a number or a bool without the word
        // null being parsed as one.
        if (actual is null || expected == "null")
        {
            return Equality(op, actual is null && expected == "null", expected);
        }
        if (actual is bool b)
        {
            return bool.TryParse(expected, out var e) ? Equality(op, b == e, expected) : throw ScriptContext.Fail($"\"{expected}\" is not true or false");
        }
        // Must come before the IConvertible case, which enums also satisfy; they are compared by
        // name and not by number.
        if (actual is Enum)
        {
            return Equality(op, string.Equals(actual.ToString(), expected, StringComparison.OrdinalIgnoreCase), expected);
        }
        if (actual is IConvertible and not string and not char)
        {
            var a = Convert.ToDouble(actual, CultureInfo.InvariantCulture);
            if (!double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var e))
            {
                throw ScriptContext.Fail($"\"{expected}\" is not a number, and the value is {shown}");
            }
            // The tolerance grows with the expected number: 1e-6 up to 1, and 1e-4 at 100. It lets
            // a float 0.1 equal the word 0.1 although the two differ as doubles. The strict
            // operators exclude near-equal values, so < and == never both hold.
            var equal = Math.Abs(a - e) <= 1e-6 * Math.Max(1.0, Math.Abs(e));
            return op switch
            {
                "==" => equal,
                "!=" => !equal,
                "<" => a < e && !equal,
                "<=" => a <= e || equal,
                ">" => a > e && !equal,
                _ => a >= e || equal,
            };
        }
        return Equality(op, string.Equals(shown, expected, StringComparison.Ordinal), expected);
    }

    /// <summary>
    /// Serves values without an order, and refuses &lt; and its kin instead of answering false.
    /// </summary>
    private static bool Equality(string op, bool equal, string expected) => op switch
    {
        "==" => equal,
        "!=" => !equal,
        _ => throw ScriptContext.Fail($"{op} compares numbers; this value is only equal or not to \"{expected}\""),
    };

    /// <summary>
    /// The invariant culture keeps a decimal point in numbers whatever the machine's language, for
    /// messages and for the text comparison in Compare.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
