using Khiaban.Engine.Text;
using Khiaban.Game.content;

namespace Khiaban.Game.Tests.content;

/// <summary>A plate is laid out left to right as on the street, each group whole, a word inside it right to left.</summary>
public sealed class PlateTextTests
{
    /// <summary>The stored text's characters in the order they stand from left to right once laid out.</summary>
    private static string LeftToRight(string stored)
    {
        var shown = PlateText.Shown(stored);
        var line = TextSystem.Measure(shown, new TextStyle(40f)).Lines.Single();
        var order = line.Glyphs.ToArray().OrderBy(g => g.X).Select(g => shown[g.Cluster]).Where(c => c != '\u200E');
        return new string([.. order]);
    }

    [Theory]
    [InlineData("۱۱ ب ۲۳۴", "۱۱ ب ۲۳۴")]
    [InlineData("۱۱ب۲۳۴", "۱۱ب۲۳۴")]
    // The word's letters stand from left to right as its last letter first: it reads right to left.
    [InlineData("۱۲ ب ۳۴۵ ایران ۶۷", "۱۲ ب ۳۴۵ ناریا ۶۷")]
    public void Figures_and_letters_stand_in_the_order_a_plate_is_written(string stored, string leftToRight) =>
        Assert.Equal(leftToRight, LeftToRight(stored));

    [Fact]
    public void An_empty_plate_stays_empty() => Assert.Equal("", PlateText.Shown(null));
}
