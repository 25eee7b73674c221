/*
 * Checks that http and https addresses reach the opener, while other schemes, malformed text and
 * the empty string are turned away with an error in the log.
 */
using Sundrift.Platform.Host;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Host;

public class WebPagesTests
{
    [Theory]
    [InlineData("https://example.com/shop?x=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com; rm -rf /", false)]
    [InlineData("", false)]
    [InlineData("ftp://example.com/a", false)]
    public void OnlyWebAddressesAreOpened(string address, bool opened)
    {
        using var log = new LogCapture();
        var seen = new List<string>();
        // The opener is replaced by a list, so no browser starts and the test can count what would
        // have been opened.
        var pages = new WebPages { Opener = seen.Add };
        Assert.Equal(opened, pages.Open(address));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        // The log must agree with the result both ways: an error for a refused address and none
        // for an opened one.
        Assert.Equal(!opened, log.Entries.Any(e => e.Level == Sundrift.Platform.Engine.LogLevel.Error));
    }
}
