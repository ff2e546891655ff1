/*
 * Checks DataFolder.Prepare, which returns null when a folder is usable, making it if needed, and
 * otherwise a text with the reason. Each test works under its own temp folder, deleted afterwards.
 */
namespace Khiaban.Engine.Tests.Core;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "khiaban-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("", "is empty")]
    [InlineData("   ", "is empty")]
    [InlineData("{root}/file", "is a file")]
    [InlineData("{root}/file/under", "cannot be made")]
    [InlineData("/proc/self/x", "cannot be made")]
    public void A_folder_that_cannot_hold_the_data_is_named_with_the_reason(string value, string reason)
    {
        // This plain file stands where two of the rows want a folder: once as the path itself,
        // once as its parent.
        File.WriteAllText(Path.Combine(_root, "file"), "");
        var problem = DataFolder.Prepare(value.Replace("{root}", _root, StringComparison.Ordinal));
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_missing_folder_is_made_and_an_existing_one_is_taken()
    {
        var fresh = Path.Combine(_root, "new", "data");
        Assert.Null(DataFolder.Prepare(fresh));
        Assert.True(Directory.Exists(fresh));
        // A second call on the same path, now with a trailing slash, must succeed too.
        Assert.Null(DataFolder.Prepare(fresh + "/"));
    }
}
