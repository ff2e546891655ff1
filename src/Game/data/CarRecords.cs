using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>
/// The one way a car's saved record is found, read and written. The file is named after the
/// catalogue entry, never after what a file says, and a record read back is mended from the
/// entry's factory record wherever it could not work (absent or mismatched tables, levels out of
/// range, a plate text no plate holds), so a bad file can neither misplace the next save nor break
/// a scene.
/// </summary>
public static class CarRecords
{
    /// <summary>A plate holds a few characters; a longer text is cut to this at load.</summary>
    public const int MaxPlateLength = 32;

    /// <summary>The data folder's path with the entry's name appended, no separator between; null when the name cannot be a file name.</summary>
    public static string? SavePath(CarSO? entry)
    {
        var fileName = entry?.name;
        if (string.IsNullOrEmpty(fileName) || fileName.IndexOfAny(['/', '\\', '\0']) >= 0 || fileName is "." or ".." || fileName == SaveController.FileName)
        {
            return null;
        }
        return Application.persistentDataPath + fileName;
    }

    /// <summary>
    /// Puts the saved record, if there is one, into the entry. False when a file is there but could not
    /// be used (logged, the entry's record stays); true when it was loaded or there is none.
    /// </summary>
    public static bool LoadSaved(CarSO entry, string who)
    {
        var path = SavePath(entry);
        if (path is null)
        {
            Debug.LogError($"{who}: the car \"{entry.name}\" has no name a save file can take; its catalogue record is used and not saved.");
            return false;
        }
        var saved = RecordFile.Load<CarData>(path, out var problem);
        if (saved is null)
        {
            if (problem is null)
            {
                return true;
            }
            Debug.LogError($"{who}: the saved record of {entry.name} could not be read from {path}: {problem} The catalogue record is kept.");
            return false;
        }
        var mended = Mend(saved, entry.factoryRecord, entry.name);
        if (mended.Count > 0)
        {
            Debug.LogWarning($"{who}: the saved record of {entry.name} in {path} was mended from the factory record: {string.Join("; ", mended)}.");
        }
        entry.CarData = saved;
        return true;
    }

    /// <summary>Writes the entry's live record over its save file; a failure is logged and the record stays changed in memory.</summary>
    public static bool Save(CarSO entry, string who)
    {
        var path = SavePath(entry);
        if (path is null)
        {
            Debug.LogError($"{who}: the car \"{entry.name}\" has no name a save file can take; it is not saved.");
            return false;
        }
        if (!RecordFile.Save(path, entry.CarData, out var problem))
        {
            Debug.LogError($"{who}: could not save car {entry.name} to {path}: {problem}");
            return false;
        }
        return true;
    }

    /// <summary>Repairs <paramref name="saved"/> in place; returns what was mended, in words.</summary>
    internal static List<string> Mend(CarData saved, CarData? factory, string name)
    {
        var mended = new List<string>();
        var f = factory ?? new CarData();
        if (saved.Name != name)
        {
            mended.Add($"Name \"{Shorten(saved.Name)}\" is the entry's \"{name}\"");
            saved.Name = name;
        }
        saved.BodyColor = Colour(saved.BodyColor, f.BodyColor, nameof(CarData.BodyColor), mended);
        saved.HeadLightColor = Colour(saved.HeadLightColor, f.HeadLightColor, nameof(CarData.HeadLightColor), mended);
        saved.SpoilerColor = Colour(saved.SpoilerColor, f.SpoilerColor, nameof(CarData.SpoilerColor), mended);
        saved.WheelColor = Colour(saved.WheelColor, f.WheelColor, nameof(CarData.WheelColor), mended);
        saved.Windowolor = Colour(saved.Windowolor, f.Windowolor, nameof(CarData.Windowolor), mended);

        if (saved.GearBox is not { Length: > 0 } && f.GearBox is { Length: > 0 })
        {
            mended.Add(nameof(CarData.GearBox) + " is absent or empty");
            saved.GearBox = [.. f.GearBox];
        }
        var engineOk = saved.EngineTorqueRPM is { Length: > 0 } rpm && saved.EngineTorque is { Length: > 0 } torque && rpm.Length == torque.Length;
        if (!engineOk && f.EngineTorqueRPM is { Length: > 0 } && f.EngineTorque?.Length == f.EngineTorqueRPM.Length)
        {
            mended.Add("the engine tables are absent or of different lengths");
            saved.EngineTorqueRPM = [.. f.EngineTorqueRPM];
            saved.EngineTorque = [.. f.EngineTorque!];
        }
        saved.CurrentGearBox = Level(saved.CurrentGearBox, saved.GearBox?.Length ?? 0, nameof(CarData.CurrentGearBox), mended);
        saved.CurrentEngineTorque = Level(saved.CurrentEngineTorque, Math.Min(saved.EngineTorqueRPM?.Length ?? 0, saved.EngineTorque?.Length ?? 0), nameof(CarData.CurrentEngineTorque), mended);

        saved.BoughtSpoilers = Owned(saved.BoughtSpoilers, f.BoughtSpoilers, nameof(CarData.BoughtSpoilers), mended);
        saved.BoughtWheels = Owned(saved.BoughtWheels, f.BoughtWheels, nameof(CarData.BoughtWheels), mended);
        saved.BoughtTexture = Owned(saved.BoughtTexture, f.BoughtTexture, nameof(CarData.BoughtTexture), mended);
        if (!saved.DefaultSpoiler && !InList(saved.SpoilerIndex, f.BoughtSpoilers))
        {
            mended.Add($"{nameof(CarData.SpoilerIndex)} {saved.SpoilerIndex} is not a spoiler");
            (saved.SpoilerIndex, saved.DefaultSpoiler) = (f.SpoilerIndex, f.DefaultSpoiler);
        }
        if (!saved.DefaultWheel && !InList(saved.WheelIndex, f.BoughtWheels))
        {
            mended.Add($"{nameof(CarData.WheelIndex)} {saved.WheelIndex} is not a wheel");
            (saved.WheelIndex, saved.DefaultWheel) = (f.WheelIndex, f.DefaultWheel);
        }
        if (!InList(saved.Cartextureindex, f.BoughtTexture))
        {
            mended.Add($"{nameof(CarData.Cartextureindex)} {saved.Cartextureindex} is not a texture");
            saved.Cartextureindex = f.Cartextureindex;
        }

        saved.FrontWheelSus = Finite(saved.FrontWheelSus, f.FrontWheelSus, nameof(CarData.FrontWheelSus), mended);
        saved.RearWheelSus = Finite(saved.RearWheelSus, f.RearWheelSus, nameof(CarData.RearWheelSus), mended);
        saved.FrontWheelCamber = Finite(saved.FrontWheelCamber, f.FrontWheelCamber, nameof(CarData.FrontWheelCamber), mended);
        saved.RearWheelCamber = Finite(saved.RearWheelCamber, f.RearWheelCamber, nameof(CarData.RearWheelCamber), mended);
        saved.BodySmoothness = Finite(saved.BodySmoothness, f.BodySmoothness, nameof(CarData.BodySmoothness), mended);

        if (saved.PlaquesText is null)
        {
            mended.Add(nameof(CarData.PlaquesText) + " is absent");
            saved.PlaquesText = f.PlaquesText ?? "";
        }
        else if (saved.PlaquesText.Length > MaxPlateLength)
        {
            mended.Add($"{nameof(CarData.PlaquesText)} of {saved.PlaquesText.Length} characters is cut to {MaxPlateLength}");
            saved.PlaquesText = Cut(saved.PlaquesText, MaxPlateLength);
        }
        return mended;
    }

    private static CarData.Color Colour(CarData.Color? saved, CarData.Color? factory, string field, List<string> mended)
    {
        if (saved is not null)
        {
            return saved;
        }
        mended.Add(field + " is absent");
        return factory ?? new CarData.Color(1f, 1f, 1f, 1f);
    }

    private static int Level(int level, int count, string field, List<string> mended)
    {
        if (count == 0 || (level >= 0 && level < count))
        {
            return level;
        }
        mended.Add($"{field} {level} is not one of {count} levels");
        return Math.Clamp(level, 0, count - 1);
    }

    private static bool[] Owned(bool[]? saved, bool[]? factory, string field, List<string> mended)
    {
        var length = factory?.Length ?? saved?.Length ?? 0;
        if (saved is not null && saved.Length == length)
        {
            return saved;
        }
        mended.Add(saved is null ? field + " is absent" : $"{field} has {saved.Length} entries, not {length}");
        // What the player bought stays bought.
        var owned = factory is null ? new bool[length] : (bool[])factory.Clone();
        for (var i = 0; i < Math.Min(length, saved?.Length ?? 0); i++)
        {
            owned[i] |= saved![i];
        }
        return owned;
    }

    private static bool InList(int index, bool[]? list) => list is null || list.Length == 0 || (index >= 0 && index < list.Length);

    private static float Finite(float value, float factory, string field, List<string> mended)
    {
        if (float.IsFinite(value))
        {
            return value;
        }
        mended.Add($"{field} is {value}");
        return float.IsFinite(factory) ? factory : 0f;
    }

    private static string Cut(string text, int length) =>
        char.IsHighSurrogate(text[length - 1]) ? text[..(length - 1)] : text[..length];

    private static string Shorten(string? text) => text is null ? "(none)" : text.Length > 40 ? Cut(text, 40) + "…" : text;
}
