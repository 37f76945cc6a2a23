using Flipzon.Desktop;

namespace Flipzon.Desktop.Tests;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("market://details?id=com.corvane.flipzon", "https://play.google.com/store/apps/details?id=com.corvane.flipzon")]
    [InlineData("https://example.com/a?b=1", "https://example.com/a?b=1")]
    [InlineData("http://example.com/", "http://example.com/")]
    [InlineData("market://details?id=com.x; rm -rf ~", null)]
    [InlineData("market://details?id=", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void Only_store_and_web_links_reach_the_browser(string link, string? expected) =>
        Assert.Equal(expected, LinkOpener.ToBrowserUrl(link));
}
