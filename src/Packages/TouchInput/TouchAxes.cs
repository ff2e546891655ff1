using Khiaban.Engine;

namespace Khiaban.Packages.TouchInput;

/// <summary>
/// Adds up what the on-screen controls put on each axis (gas and brake both on "Vertical") and hands
/// the sum to the engine's virtual axes.
/// </summary>
public static class TouchAxes
{
    private static readonly Dictionary<string, Dictionary<Component, float>> Contributions = new(StringComparer.Ordinal);

    /// <summary>What <paramref name="owner"/> adds to the axis from now on (0 takes its part back).</summary>
    public static void Set(Component owner, string axis, float value)
    {
        if (string.IsNullOrEmpty(axis))
        {
            return;
        }
        if (!Contributions.TryGetValue(axis, out var parts))
        {
            parts = [];
            Contributions[axis] = parts;
        }
        if (value == 0f)
        {
            parts.Remove(owner);
        }
        else
        {
            parts[owner] = value;
        }
        var sum = 0f;
        foreach (var (control, part) in parts.ToArray())
        {
            // A control of an earlier run (a new host does not switch the old ones off) no longer counts.
            if (!control || control.gameObject.scene is not { isLoaded: true })
            {
                parts.Remove(control);
                continue;
            }
            sum += part;
        }
        Input.SetVirtualAxis(axis, sum);
    }

    /// <summary>The sum the controls give an axis now.</summary>
    public static float Get(string axis)
    {
        if (!Contributions.TryGetValue(axis, out var parts))
        {
            return 0f;
        }
        var sum = 0f;
        foreach (var part in parts.Values)
        {
            sum += part;
        }
        return sum;
    }
}
