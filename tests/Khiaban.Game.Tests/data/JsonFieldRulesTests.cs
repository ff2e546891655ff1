/*
 * Checks which fields of a record reach a JSON save and how an older file is read, using a base
 * and a derived record with stored and skipped members. The exact text is compared first, then
 * what loading gives back.
 */
using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.Tests.data;

public class JsonBaseRecord
{
    public int Base = 1;
    [SerializeField]
    private string _kept = "k";
    private int _dropped = 2;

    public string kept => _kept;

    public int dropped => _dropped;

    public void Set(string kept, int dropped)
    {
        _kept = kept;
        _dropped = dropped;
    }
}

public sealed class JsonDerivedRecord : JsonBaseRecord
{
    public int Own = 3;
    [NonSerialized]
    public int RunTime = 4;
    public readonly int Fixed = 5;

    public int Helper => Own * 2;
}

[Collection("Engine")]
public sealed class JsonFieldRulesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Json_keeps_the_binary_savers_fields_base_class_first_and_reads_older_files()
    {
        var record = new JsonDerivedRecord { Base = 10, Own = 30, RunTime = 40 };
        record.Set("ک", 20);
        JsonSaveSystem.SaveData("r", record);
        Assert.Equal("""{"Base":10,"_kept":"ک","Own":30}""", File.ReadAllText(JsonSaveSystem.FullPath("r")));

        var back = JsonSaveSystem.LoadData<JsonDerivedRecord>("r");
        // RunTime was 40 and _dropped 20 when saved; neither is in the file, so both come back
        // with their initial 4 and 2.
        Assert.Equal((10, "ک", 30, 4, 2), (back.Base, back.kept, back.Own, back.RunTime, back.dropped));

        // The order and fields the saver used to write: inherited fields last, run-time fields in.
        File.WriteAllText(JsonSaveSystem.FullPath("r"), """{"Own":31,"RunTime":41,"Fixed":51,"Helper":0,"Base":11}""");
        var old = JsonSaveSystem.LoadData<JsonDerivedRecord>("r");
        // The 41 and 51 in the file are ignored in favour of the initial 4 and 5, and _kept, which
        // the file lacks, stays k.
        Assert.Equal((11, "k", 31, 4, 5), (old.Base, old.kept, old.Own, old.RunTime, old.Fixed));
    }
}
