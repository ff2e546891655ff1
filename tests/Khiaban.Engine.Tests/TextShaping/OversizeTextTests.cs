/*
 * Renders a text far too large for a shrunken cache and checks that the refusal itself is
 * remembered, so a caller that draws it every frame gets the same empty bitmap and a single logged
 * error.
 */
using Khiaban.Engine.Text;

namespace Khiaban.Engine.Tests.TextShaping;

[Collection("Engine")]
public sealed class OversizeTextTests
{
    [Fact]
    public void A_text_too_large_to_keep_is_refused_once_not_again_every_frame()
    {
        var budget = TextSystem.CacheBudgetBytes;
        var console = Debug.WriteToConsole;
        var errors = 0;
        void Listen(LogType type, string message) => errors += type == LogType.Error ? 1 : 0;
        Debug.WriteToConsole = false;
        Debug.MessageLogged += Listen;
        try
        {
            TextSystem.ClearCache();
            // The budget becomes 262,144 bytes, too little for the bitmap of 40,000 digits. It is
            // shared by the whole process, so the finally block puts it back.
            TextSystem.CacheBudgetBytes = 256 << 10;
            var plate = new string('۸', 40_000);
            var style = new TextStyle(20f);
            var first = TextSystem.Render(plate, style);
            for (var frame = 0; frame < 5; frame++)
            {
                Assert.Same(first, TextSystem.Render(plate, style));
            }
            Assert.Equal(1, errors);
            Assert.Equal(0, first.Width);
        }
        finally
        {
            Debug.MessageLogged -= Listen;
            Debug.WriteToConsole = console;
            TextSystem.CacheBudgetBytes = budget;
            TextSystem.ClearCache();
        }
    }
}
