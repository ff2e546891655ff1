/*
 * Runs the game's three kinds of save, the global record, the preferences and a car record,
 * against a small mounted disk that stops taking writes. One good round sets the baseline, three
 * failing rounds follow, and a last round comes after the disk recovers. The local SaveAll drives
 * all three saves with one number, so files and memory can be told apart by value.
 */
using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.Tests.data;

/// <summary>The data folder's disk turns read-only or fills up while the game runs.</summary>
[Collection("Engine")]
public sealed class FailingDiskTests
{
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_read_only_or_full_disk_the_game_says_so_once_keeps_the_old_files_and_goes_on(bool readOnly)
    {
        // Where such a disk cannot be mounted, the test is skipped with the refusal as its reason
        // instead of failing.
        using var mount = TmpfsMount.TryMount(256, out var refusal);
        Skip.If(mount is null, refusal);
        GameState.ResetWithEveryHost();
        using var host = new HeadlessHost(Path.Combine(mount!.path, "data"), frameTime: 0.02f);
        SaveController.CreateKept();
        var car = new CarSO(new CarData()) { name = "Disk Test Car" };
        void SaveAll(int n)
        {
            CGData.Data.Money = n;
            PlayerPrefs.SetInt("Disk", n);
            car.CarData.WheelIndex = n;
            host.Step(); // the prefs are written at the end of the frame
            host.SetFocus(false); // the record on focus loss
            host.Step();
            // Focus has to come back, or the next round would have no focus loss to save on.
            host.SetFocus(true);
            host.Step();
            CarRecords.Save(car, "Disk test");
        }
        SaveAll(1);
        // The order matters below: files[0] is the global record, files[1] the car and files[2]
        // the preferences. All three must exist by now, as their bytes are read next.
        string[] files = [SaveController.FilePath, CarRecords.SavePath(car)!, Path.Combine(host.dataPath, "prefs.json")];
        var before = files.Select(File.ReadAllBytes).ToList();

        var filler = "";
        if (readOnly)
        {
            mount.Remount(readOnly: true);
        }
        else
        {
            filler = mount.Fill();
        }
        var errorsBefore = host.errors.Count;
        // Three rounds with three failing saves each make nine failures, which may give only three
        // messages.
        for (var n = 2; n <= 4; n++)
        {
            SaveAll(n);
        }

        var said = host.errors.Skip(errorsBefore).ToList();
        var reason = readOnly ? "Read-only file system" : "No space left on device";
        Assert.Single(said, e => e.Contains("The game record could not be saved", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        Assert.Single(said, e => e.StartsWith("PlayerPrefs: cannot save", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        Assert.Single(said, e => e.Contains("could not save car Disk Test Car", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(3, said.Count);
        Assert.Equal(before, files.Select(File.ReadAllBytes));
        // The files still hold 1 from the first round, while memory has moved on to 4.
        Assert.Equal((4, 4), (CGData.Data.Money, PlayerPrefs.GetInt("Disk")));

        // Once the disk takes files again, the next saves write what the run kept in memory.
        if (readOnly)
        {
            mount.Remount(readOnly: false);
        }
        else
        {
            File.Delete(filler);
        }
        SaveAll(5);
        Assert.Equal(5, BinarySaver.ReadFromBinaryFile<CGSubData>(files[0]).Money);
        Assert.Equal(5, BinarySaver.ReadFromBinaryFile<CarData>(files[1]).WheelIndex);
        Assert.Contains("\"value\": 5", File.ReadAllText(files[2]), StringComparison.Ordinal);
        // Still three, so the round after recovery has logged no further error.
        Assert.Equal(3, host.errors.Count - errorsBefore);
    }
}
