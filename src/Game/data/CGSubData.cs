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
    public float Resoloutionv = 0.8f;
    public float MusicVolume = 1f;
    public float MotorVolume = 1f;
    public int ContorlrType;

    /// <summary>Garage customisation is free.</summary>
    public bool S1;
}
