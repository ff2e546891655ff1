/*
 * Builds one filled-in car record and one filled-in global record for tests to save and then
 * damage. Each call returns a new object with new arrays, so a test may change its copy without
 * touching another's. Values differ from the defaults because a field lost in saving would
 * otherwise read back as its default and go unnoticed; a field added to either record needs such a
 * value here too.
 */
using Khiaban.Game.data;

namespace Khiaban.Fuzzing;

/// <summary>Valid records with every field away from its default, the seeds of the save fuzzing.</summary>
public static class Samples
{
    /// <summary>
    /// The plate mixes Persian letters and digits with spaces, so its byte length differs from its
    /// character count: 17 characters take 30 bytes in UTF-8.
    /// </summary>
    public static CarData Car() => new()
    {
        Name = "Fuzzcar",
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

    /// <summary>
    /// Money is negative and Score is the largest int, which puts the sign and the upper limit of
    /// whole numbers through the save.
    /// </summary>
    public static CGSubData Global() => new()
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
}
