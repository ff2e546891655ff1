using System.Globalization;
using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.Game.data;

namespace Khiaban.SaveLoop;

/// <summary>
/// <c>Khiaban.SaveLoop DATA-DIR FIRST</c>: saves the global record, a car record, the prefs and a
/// song, numbered FIRST, FIRST+1... over and over until it is killed. Each file's fields are made
/// from its number in two ways, so a reader can tell a whole record from a mix of two.
/// </summary>
public static class Program
{
    public const string CarName = "SaveLoopCar";
    public const string SongFile = "loop.wav";
    public const int SongSamples = 512;

    public static int Main(string[] args)
    {
        var round = int.Parse(args[1], CultureInfo.InvariantCulture);
        GameState.ResetWithEveryHost();
        using var host = new HeadlessHost(args[0]);
        var car = new CarSO(new CarData()) { name = CarName };
        var song = Path.Combine(Application.persistentDataPath, "Songs", SongFile);
        // The first round, before the word, is the slow one (compiling the savers); the kills are meant for the loop itself.
        for (var n = round; ; n++)
        {
            if (n == round + 1)
            {
                Console.WriteLine("saving");
            }
            CGData.Data.Money = n;
            CGData.Data.Score = Check(n);
            BinarySaver.WriteToBinaryFile(SaveController.FilePath, CGData.Data);
            car.CarData.WheelIndex = n;
            car.CarData.SpoilerIndex = Check(n);
            CarRecords.Save(car, "save loop");
            PlayerPrefs.SetInt("n", n);
            PlayerPrefs.SetInt("check", Check(n));
            PlayerPrefs.Save();
            WavFile.Write(song, Song(n));
        }
    }

    public static int Check(int n) => (n * 7919) % 10007;

    /// <summary>A short clip every sample of which is the same level, taken from the number.</summary>
    public static float Level(int n) => ((n % 200) - 100) / 128f;

    private static AudioClip Song(int n)
    {
        var samples = new float[SongSamples];
        Array.Fill(samples, Level(n));
        return AudioClip.Create("loop", samples, 1, 22050)!;
    }
}
