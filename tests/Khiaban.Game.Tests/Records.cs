using System.Collections;
using System.Reflection;
using Khiaban.Game.data;

namespace Khiaban.Game.Tests;

/// <summary>Record fixtures and a field-by-field comparison for save round trips.</summary>
public static class Records
{
    public static CarData FullCar() => new()
    {
        Name = "Test Car",
        SpoilerIndex = 3,
        WheelIndex = 5,
        FrontWheelSus = 0.21f,
        RearWheelSus = 0.27f,
        FrontWheelCamber = -2.5f,
        RearWheelCamber = 1.25f,
        Cartextureindex = 4,
        BodySmoothness = 0.65f,
        BodyColor = new CarData.Color(0.9f, 0.1f, 0.2f, 1f),
        HeadLightColor = new CarData.Color(1f, 1f, 0.8f, 1f),
        SpoilerColor = new CarData.Color(0f, 0f, 0f, 1f),
        WheelColor = new CarData.Color(0.5f, 0.5f, 0.55f, 1f),
        Windowolor = new CarData.Color(0.1f, 0.1f, 0.1f, 0.6f),
        UseNOS = true,
        UseExhausts = true,
        GearBox = [140f, 160f, 180f, 200f, 220f],
        EngineTorqueRPM = [3500f, 4000f, 4500f, 5000f],
        EngineTorque = [220f, 260f, 300f, 340f],
        CurrentGearBox = 2,
        CurrentEngineTorque = 1,
        PlaquesText = "۱۲ ب ۳۴۵ ایران ۶۷",
        BoughtSpoilers = [true, false, false, true, false],
        BoughtWheels = [true, false, true, false, false, false],
        BoughtTexture = [true, false, false, false, false, true],
        Pentiumatic = true,
        DefaultWheel = true,
        CarBought = true,
        CarPrice = 12500,
    };

    public static CGSubData ChangedGlobal() => new()
    {
        PlayerCarTag = "Someone Else",
        RacerCarTag = "رقیب",
        LoadingSceneName = "Wait",
        Height = 1080,
        Width = 1920,
        Money = -5,
        Score = int.MaxValue,
        ChosenCar = 2,
        fuel = 3.75f,
        Wheater = 1,
        Resoloutionv = 0.5f,
        MusicVolume = 0f,
        MotorVolume = 0.3f,
        ContorlrType = 2,
        S1 = true,
    };

    /// <summary>Fails with the path of the first field that differs (floats compared bit for bit).</summary>
    public static void AssertSame(object? expected, object? actual, string path = "record")
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: {Show(expected)} vs {Show(actual)}");
            return;
        }
        Assert.Equal(expected.GetType(), actual.GetType());
        switch (expected)
        {
            case float f:
                Assert.True(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)actual), $"{path}: {f} vs {actual}");
                return;
            case string or ValueType:
                Assert.True(expected.Equals(actual), $"{path}: {expected} vs {actual}");
                return;
            case IList list:
                var other = (IList)actual;
                Assert.True(list.Count == other.Count, $"{path}: {list.Count} items vs {other.Count}");
                for (var i = 0; i < list.Count; i++)
                {
                    AssertSame(list[i], other[i], $"{path}[{i}]");
                }
                return;
        }
        foreach (var field in expected.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            AssertSame(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
        }
    }

    private static string Show(object? value) => value is null ? "null" : "not null";
}
