/*
 * Compares the folder names in the README's layout table with the folders on disk. FindRoot
 * locates the repository, LayoutRow fetches one table row, and HoldsCode decides whether a folder
 * counts, which takes at least one .cs file at some depth.
 */
using System.Text.RegularExpressions;

namespace Khiaban.Game.Tests;

/// <summary>The README's layout table names the folders that are there, and only those.</summary>
public sealed partial class ReadmeLayoutTests
{
    /// <summary>
    /// Found once for the class; if no solution file lies above the test folder, the exception
    /// surfaces as a TypeInitializationException.
    /// </summary>
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Khiaban.sln")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("No Khiaban.sln above the test folder.");
    }

    /// <summary>
    /// Single throws unless exactly one line starts with this cell.
    /// </summary>
    private static string LayoutRow(string folder) =>
        File.ReadLines(Path.Combine(Root, "README.md")).Single(l => l.StartsWith($"| `{folder}` |", StringComparison.Ordinal));

    private static bool HoldsCode(string path) => Directory.Exists(path) && Directory.EnumerateFiles(path, "*.cs", SearchOption.AllDirectories).Any();

    [Fact]
    public void The_packages_row_names_exactly_the_package_folders_that_hold_code()
    {
        var row = LayoutRow("src/Packages/");
        // The names follow the first colon in the row. Spaces and case are dropped, so "Vehicle
        // Physics" matches a folder VehiclePhysics; both lists are sorted, so the README's order
        // is free.
        var list = row.Split(':', 2)[1].TrimEnd(' ', '|');
        var named = list.Split(',').Select(static n => n.Trim().Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()).Order().ToList();
        var folders = Directory.GetDirectories(Path.Combine(Root, "src", "Packages"))
            .Where(HoldsCode)
            .Select(static d => Path.GetFileName(d).ToLowerInvariant())
            .Where(static n => n is not ("bin" or "obj"))
            .Order().ToList();
        Assert.Equal(folders, named);
    }

    [Fact]
    public void Every_game_folder_the_layout_names_holds_code()
    {
        var row = LayoutRow("src/Game/");
        // The row starts with a pipe, so part 0 is empty, part 1 is the folder and part 2 the
        // description.
        var named = FolderName().Matches(row.Split('|')[2]).Select(static m => m.Groups[1].Value).ToList();
        // Assert.All passes on an empty list, so a row in which nothing matched has to be caught
        // here.
        Assert.NotEmpty(named);
        Assert.All(named, n => Assert.True(HoldsCode(Path.Combine(Root, "src", "Game", n)), $"README names src/Game/{n}/, which holds no code"));
    }

    /// <summary>
    /// Takes only the first folder of a path: "data/cars/" yields data, because cars follows a
    /// slash.
    /// </summary>
    [GeneratedRegex(@"(?<![\w/])([a-z]+)/")]
    private static partial Regex FolderName();
}
