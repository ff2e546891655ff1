/*
 * Checks that Application.OpenURL hands on http and https addresses and drops other schemes, shell
 * text and the empty string. A list stands in for the opener, so no browser starts.
 */
namespace Khiaban.Engine.Tests;

[Collection("Engine")]
public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.com/a?b=c", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com; rm -rf ~", false)]
    [InlineData("", false)]
    public void OpenURL_opens_only_web_addresses(string url, bool opened)
    {
        var seen = new List<string>();
        var previous = Application.UrlOpener;
        Application.UrlOpener = seen.Add;
        try
        {
            Application.OpenURL(url);
        }
        finally
        {
            // The opener is static and would outlast this test if OpenURL threw.
            Application.UrlOpener = previous;
        }
        Assert.Equal(opened, seen.Count == 1);
    }
}
