/*
 * Passes addresses straight to SystemBrowser.IsWebAddress: http and https are accepted, while file
 * addresses, plain paths, options, script addresses and the empty string are refused.
 */
using Emberlap.Desktop.Launch;

namespace Emberlap.Desktop.Tests.Launch;

public class SystemBrowserTests
{
    [Theory]
    [InlineData("https://example.org/app?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_browser(string url, bool opened)
    {
        Assert.Equal(opened, SystemBrowser.IsWebAddress(url));
    }
}
