using Pesk.Host.Scripting;

namespace Pesk.Host.Tests.Scripting;

public sealed class ByteUnitTests
{
    [Theory]
    [InlineData(0L, "0.1")]
    [InlineData(1000L, "0.1")]
    [InlineData(5L * 1048576, "5.0")]
    [InlineData(12345678L, "11.8")]
    [InlineData(-5L, "0.1")]
    public void Sizes_are_megabytes_with_one_decimal_never_below_a_tenth(long size, string text) =>
        Assert.Equal(text, Util.ToByteUnitFormat(size));

    [Theory]
    [InlineData(1023L, 0L)]
    [InlineData(2048L, 2L)]
    public void ToByteUnit_is_whole_kilobytes(long size, long kilobytes) => Assert.Equal(kilobytes, Util.ToByteUnit(size));

    [Theory]
    [InlineData("https://example.invalid/app.apk", true)]
    [InlineData("http://example.invalid/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("-oProxyCommand=x", false)]
    [InlineData("", false)]
    public void OpenUrl_hands_over_only_web_addresses(string url, bool opened)
    {
        var saved = Util.UrlHandler;
        var seen = new List<string>();
        Util.UrlHandler = u =>
        {
            seen.Add(u.AbsoluteUri);
            return true;
        };
        try
        {
            Assert.Equal(opened, Util.OpenUrl(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally
        {
            Util.UrlHandler = saved;
        }
    }
}
