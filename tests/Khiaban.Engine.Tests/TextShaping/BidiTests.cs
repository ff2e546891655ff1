/*
 * Checks the bidirectional text steps of Bidi on plain strings, with no fonts or drawing involved.
 * The Visual helper runs the chain in the order it needs: Classify gives a class per char,
 * ParagraphLevel picks the base level from those classes, ResolveLevels gives each char a level,
 * and ReorderRuns turns the levels into a drawing order. The display tests compare its output with
 * an expected string, while two others call Classify and ParagraphLevel directly to pin the early
 * steps on their own.
 */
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
        // The paragraph level must be known before levels are resolved, because neutral characters
        // such as spaces can fall back to it.
        Bidi.ResolveLevels(text, classes, Bidi.ParagraphLevel(classes, direction), levels);
        var order = new int[text.Length];
        Bidi.ReorderRuns(levels, order);
        // Each entry of order is the index in the text of the char drawn at that place, so reading
        // the text through it gives the drawn string. Brackets are not swapped here, which is why
        // "(جدید)" is expected to start with ")".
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
        // In "1200 امتیاز" the first strong letter is Persian, so the paragraph runs right to
        // left: the word is drawn first, reversed, and the number, one level deeper, keeps its
        // digit order on the right.
        Assert.Equal(visual, Visual(text));
    }

    // Embeddings, overrides and isolates, with the formatting characters kept where their neighbours are drawn.
    [Theory]
    [InlineData("کاربر \u2066Ali\u2069 3 امتیاز", "زایتما 3 \u2069Ali\u2066 ربراک")]
    [InlineData("\u202Eabc\u202C def", "\u202Ccba\u202E def")]
    [InlineData("x \u202B12 - 34\u202C y", "x \u202B34\u202C - 12 y")]
    [InlineData("\u202Dسلام\u202C!", "!\u202Dسلام\u202C")]
    [InlineData("\u2068سلام\u2069 abc", "\u2068مالس\u2069 abc")]
    [InlineData("a \u20671 2\u2069 d", "a \u20672 1\u2069 d")]
    [InlineData("a \u20671 \u2066x 2\u2069 3\u2069 b", "a \u20673 \u2069x 2\u2066 1\u2069 b")]
    [InlineData("سلام \u2066x\u2069", "\u2069x\u2066 مالس")]
    public void Explicit_formatting_characters_embed_override_and_isolate(string text, string visual)
    {
        Assert.Equal(visual, Visual(text));
    }

    // Brackets that pair take one direction; a mark after a bracket follows it; U+2329/U+232A pair with U+3008/U+3009.
    [Theory]
    [InlineData("d ب(ج)\u0651 e", "d \u0651)ج(ب e")]
    [InlineData("d ب\u2329ج\u3009 e", "d \u3009ج\u2329ب e")]
    [InlineData("d ب\u3008ج\u232A e", "d \u232Aج\u3008ب e")]
    [InlineData("d ب\uFF3Bج\uFF3D e", "d \uFF3Dج\uFF3Bب e")]
    public void Paired_brackets_and_their_marks_resolve_together(string text, string visual)
    {
        // Without pairing, the closing bracket would sit between Persian and Latin text and take
        // the left-to-right paragraph level, leaving it outside the reversed run.
        Assert.Equal(visual, Visual(text));
    }

    [Theory]
    [InlineData(0x0606, "ON")]
    [InlineData(0x0607, "ON")]
    [InlineData(0x0608, "AL")]
    [InlineData(0xFD40, "ON")]
    [InlineData(0xFD4F, "ON")]
    [InlineData(0xFDCF, "ON")]
    [InlineData(0xFDFD, "ON")]
    [InlineData(0xFDFF, "ON")]
    [InlineData(0xFF10, "EN")]
    [InlineData(0xFF19, "EN")]
    [InlineData(0xFF3B, "ON")]
    [InlineData(0xFF5D, "ON")]
    [InlineData(0xFFFD, "ON")]
    [InlineData(0x0901, "NSM")]
    [InlineData(0x093C, "NSM")]
    [InlineData(0x06F5, "EN")]
    [InlineData(0x0665, "AN")]
    [InlineData(0x06CC, "AL")]
    [InlineData(0x200C, "BN")]
    [InlineData(0x1F600, "ON")]
    public void Classes_come_from_the_unicode_data(int codePoint, string expected)
    {
        // The comparison is by name, so renaming a member of BidiClass fails these rows. The code
        // point is an int because U+1F600 does not fit in one char.
        Assert.Equal(expected, Bidi.Classify(codePoint).ToString());
    }

    /// <summary>
    /// Level 0 is left to right and 1 is right to left. Digits and punctuation are passed over,
    /// text inside an isolate does not count, a text with no strong letter gets 0, and a forced
    /// direction wins over the letters.
    /// </summary>
    [Theory]
    [InlineData("123 abc", TextDirection.Auto, 0)]
    [InlineData("123 سلام abc", TextDirection.Auto, 1)]
    [InlineData("!!! 42", TextDirection.Auto, 0)]
    [InlineData("abc", TextDirection.RightToLeft, 1)]
    [InlineData("سلام", TextDirection.LeftToRight, 0)]
    [InlineData("\u2067سلام\u2069 abc", TextDirection.Auto, 0)]
    [InlineData("\u2066abc\u2069 سلام", TextDirection.Auto, 1)]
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
        // With level 1 forced, 12 and abc both sit at level 2 and keep their own order, while the
        // space and colon between them stay at level 1, so the three parts swap sides.
        Assert.Equal("abc: 12", Visual("12 :abc", TextDirection.RightToLeft));
    }
}
