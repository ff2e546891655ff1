namespace Khiaban.Game.data;

/// <summary>The global game record: wallet, score, chosen car, fuel and settings. Kept in <see cref="CGData.Data"/>.</summary>
[Serializable]
public class CGSubData
{
    public const string DefaultLoadingSceneName = "Loading";

    public string PlayerCarTag = "PlayerBody";
    public string RacerCarTag = "RacerCarBody";
    public string LoadingSceneName = DefaultLoadingSceneName;
    public int Height;
    public int Width;
    public int Money = 8000;
    public int Score;

    /// <summary>100 until the player owns a car.</summary>
    public int ChosenCar = 100;

    public float fuel = 12f;
    public int Wheater;
    public float Resoloutionv = FreshResolution;
    public float MusicVolume = 1f;
    public float MotorVolume = 1f;
    public int ContorlrType;

    /// <summary>Garage customisation is free.</summary>
    public bool S1;

    /// <summary>Numbers shown with Western digits (0–9) instead of Persian ones.</summary>
    public bool WesternDigits;

    /// <summary>Multisample anti-aliasing of the 3D view: 0 (off), 2 or 4 samples a pixel; -1 until the player picks one (the renderer's own choice).</summary>
    public int Antialiasing = -1;

    /// <summary>The sun's shadows: 0 off, 1 hard edges, 2 soft edges; -1 until the player picks (the renderer's own choice).</summary>
    public int Shadows = -1;

    /// <summary>
    /// The resolution fraction a new record starts at. A phone saves fill rate at 0.8; a desktop host
    /// starts its players at the window's full resolution.
    /// </summary>
    public static float FreshResolution = 0.8f;
}
