namespace Khiaban.Engine;

/// <summary>
/// The checks behind property setters that refuse a bad number: each returns the value when it
/// passes, and otherwise logs why it was refused and returns the value to keep. The message names the
/// kind of component and its object, as in "Light Lamp: range -1 refused; it must be within 0..3.4028235E+38.".
/// </summary>
public static class CheckedValue
{
    /// <summary>A number within <paramref name="min"/>..<paramref name="max"/>; the message reads "<c>kind name: what value refused; it must be within min..max.</c>".</summary>
    public static float Within(float value, float min, float max, float keep, string kind, string name, string what)
    {
        if (float.IsNaN(value) || value < min || value > max)
        {
            Debug.LogError($"{kind} {name}: {what} {value} refused; it must be within {min}..{max}.");
            return keep;
        }
        return value;
    }

    /// <summary>A finite number above zero; the message reads "<c>kind name: what value refused; it must be a positive number.</c>".</summary>
    public static float Positive(float value, float keep, string kind, string name, string what)
    {
        if (!float.IsFinite(value) || value <= 0)
        {
            Debug.LogError($"{kind} {name}: {what} {value} refused; it must be a positive number.");
            return keep;
        }
        return value;
    }

    /// <summary>
    /// A finite number of at least <paramref name="minimum"/>; the message reads "<c>kind on name: what must be
    /// rule, not value; kept keep.</c>", the rule being "a number of at least minimum" unless given.
    /// </summary>
    public static float AtLeast(float value, float minimum, float keep, string kind, string name, string what, string? rule = null)
    {
        if (float.IsFinite(value) && value >= minimum)
        {
            return value;
        }
        Debug.LogError($"{kind} on {name}: {what} must be {rule ?? $"a number of at least {minimum}"}, not {value}; kept {keep}.");
        return keep;
    }
}
