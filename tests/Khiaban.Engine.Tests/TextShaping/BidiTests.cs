using Khiaban.Engine.Text;

namespace Khiaban.Engine.Tests.TextShaping;

public class BidiTests
{
    // Characters in the order they are drawn, left to right (before any mirroring).
    private static string Visual(string text, TextDirection direction = TextDirection.Auto)
    {
        var classes = new BidiClass[text.Length];
        Bidi.Classify(text, classes);
        var levels = new byte[text.Length];
        Bidi.ResolveLevels(text, classes, Bidi.ParagraphLevel(classes, direction), levels);
        var order = new int[text.Length];
        Bidi.ReorderRuns(levels, order);
        return string.Concat(order.Select(i => text[i]));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Speed 120 km/h", "Speed 120 km/h")]
    [InlineData("سلام", "مالس")]
    [InlineData("امتیاز مورد نیاز:1200", "1200:زاین دروم زایتما")]
    [InlineData("ماشین BMW سریع", "عیرس BMW نیشام")]
    [InlineData("سرعت ۱۲۰ کیلومتر", "رتمولیک ۱۲۰ تعرس")]
    [InlineData("1200 امتیاز", "زایتما 1200")]
    [InlineData("قیمت 1,250,000 تومان", "ناموت 1,250,000 تمیق")]
    [InlineData("50% تخفیف", "فیفخت 50%")]
    [InlineData("سرعت 120 km/h", "km/h 120 تعرس")]
    [InlineData("go to خیابان now", "go to نابایخ now")]
    [InlineData("(جدید)", ")دیدج(")]
    [InlineData("ماشین (BMW) X5", "X5 )BMW( نیشام")]
    [InlineData("سلام (abc) def", "def )abc( مالس")]
    [InlineData("car (خیابان) now", "car (نابایخ) now")]
    [InlineData("abc (سلام) خوب", "abc (مالس) بوخ")]
    [InlineData("سرعت [120] و (۴)", ")۴( و ]120[ تعرس")]
    [InlineData("می\u200Cخواهم", "مهاوخ\u200Cیم")]
    [InlineData("٣٤ سکه", "هکس ٣٤")]
    public void Runs_are_ordered_for_display(string text, string visual)
    {
        Assert.Equal(visual, Visual(text));
    }

    [Theory]
    [InlineData("123 abc", TextDirection.Auto, 0)]
    [InlineData("123 سلام abc", TextDirection.Auto, 1)]
    [InlineData("!!! 42", TextDirection.Auto, 0)]
    [InlineData("abc", TextDirection.RightToLeft, 1)]
    [InlineData("سلام", TextDirection.LeftToRight, 0)]
    public void Paragraph_direction_comes_from_the_first_strong_letter(string text, TextDirection direction, int level)
    {
        var classes = new BidiClass[text.Length];
        Bidi.Classify(text, classes);
        Assert.Equal(level, Bidi.ParagraphLevel(classes, direction));
    }

    [Fact]
    public void Forced_direction_puts_neutrals_on_the_paragraph_side()
    {
        Assert.Equal("مالس!", Visual("سلام!", TextDirection.LeftToRight));
        Assert.Equal("!مالس", Visual("سلام!"));
        Assert.Equal("abc: 12", Visual("12 :abc", TextDirection.RightToLeft));
    }
}
