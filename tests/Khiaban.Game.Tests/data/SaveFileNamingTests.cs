/*
 * Checks where the two kinds of save land and what the JSON one looks like. The global record goes
 * through SaveController, and its name is joined straight to the data path, while JsonSaveSystem
 * puts its files inside the data folder. The Constants record is the sample for the JSON round
 * trip.
 */
using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.Tests.data;

public sealed class Constants
{
    public string Title = "";
    public int[] Payouts = [];
    public CarData.Color? Tint;

    /// <summary>
    /// A property without a setter, which the exact text compared below shows to be left out of the
    /// JSON.
    /// </summary>
    public int Ignored => Payouts.Length;
}

[Collection("Engine")]
public sealed class SaveFileNamingTests : IDisposable
{
    private readonly GameHostFixture _game = new(frameTime: 1f / 60f);

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_global_record_lies_beside_the_folder_and_json_files_inside_it()
    {
        CGData.Data = new CGSubData { Money = 10 };
        SaveController.Save();
        JsonSaveSystem.SaveData("ConstantValues", new Constants { Title = "سلام", Payouts = [1, 2] });

        Assert.True(File.Exists(Path.Combine(_game.root.path, "filesGlobalData")));
        Assert.False(File.Exists(Path.Combine(_game.root.path, "files", "GlobalData")));
        Assert.True(File.Exists(Path.Combine(_game.root.path, "files", "ConstantValues")));
        Assert.True(JsonSaveSystem.DataExist("ConstantValues"));
    }

    [Fact]
    public void Json_keeps_field_names_in_order_and_reads_back_a_new_record()
    {
        JsonSaveSystem.SaveData("c", new Constants { Title = "a", Payouts = [3], Tint = new CarData.Color(1, 0, 0, 1) });
        var text = File.ReadAllText(Path.Combine(_game.root.path, "files", "c"));
        Assert.Equal("""{"Title":"a","Payouts":[3],"Tint":{"R":1,"G":0,"B":0,"A":1}}""", text);

        var back = JsonSaveSystem.LoadData<Constants>("c");
        Assert.Equal([3], back.Payouts);
        Assert.Equal(0f, back.Tint!.G);

        // The text has a number where a string belongs and also ends before its closing brace. The
        // error has to name the file, and DeleteData must still remove it afterwards.
        File.WriteAllText(Path.Combine(_game.root.path, "files", "c"), "{\"Title\": 5");
        var error = Assert.Throws<InvalidDataException>(() => JsonSaveSystem.LoadData<Constants>("c"));
        Assert.Contains(Path.Combine(_game.root.path, "files", "c"), error.Message);

        JsonSaveSystem.DeleteData("c");
        Assert.False(JsonSaveSystem.DataExist("c"));
    }
}
