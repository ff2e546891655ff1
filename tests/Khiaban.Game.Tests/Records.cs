/*
 * Supplies filled-in save records and compares two of them by walking their public fields with
 * reflection. AssertSame calls itself for list items and fields, extending the path as it goes, so
 * a failure reads like record.Cars[2].Name.
 */
using System.Collections;
using System.Reflection;
using Khiaban.Fuzzing;
using Khiaban.Game.data;

namespace Khiaban.Game.Tests;

/// <summary>Record fixtures and a field-by-field comparison for save round trips.</summary>
public static class Records
{
    public static CarData FullCar()
    {
        var car = Samples.Car();
        car.Name = "Test Car";
        return car;
    }

    public static CGSubData ChangedGlobal() => Samples.Global();

    /// <summary>Fails with the path of the first field that differs (floats compared bit for bit).</summary>
    public static void AssertSame(object? expected, object? actual, string path = "record")
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: {Show(expected)} vs {Show(actual)}");
            return;
        }
        // Types must match exactly, which also makes the casts of actual below valid.
        Assert.Equal(expected.GetType(), actual.GetType());
        switch (expected)
        {
            // Must come before the ValueType case, which would also take a float. By bits, a NaN
            // equals the same NaN, while 0 and -0 differ.
            case float f:
                Assert.True(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)actual), $"{path}: {f} vs {actual}");
                return;
            case string or ValueType:
                Assert.True(expected.Equals(actual), $"{path}: {expected} vs {actual}");
                return;
            // Lists and arrays are compared in order, with the counts checked first so that the
            // index is valid in both.
            case IList list:
                var other = (IList)actual;
                Assert.True(list.Count == other.Count, $"{path}: {list.Count} items vs {other.Count}");
                for (var i = 0; i < list.Count; i++)
                {
                    AssertSame(list[i], other[i], $"{path}[{i}]");
                }
                return;
        }
        // Other classes are compared by public instance fields; properties and private fields are
        // not looked at. The records must not refer back to themselves, since visited objects are
        // not tracked.
        foreach (var field in expected.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            AssertSame(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
        }
    }

    private static string Show(object? value) => value is null ? "null" : "not null";
}
