using Pesk.Host.UI;

namespace Pesk.Host.Tests.UI;

public sealed class SpeedStringTests
{
    [Theory]
    [InlineData(-305, "-305")]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Append_writes_the_decimal_digits_of_a_number(int value, string expected)
    {
        var s = new SpeedString(8);
        s.Append("x=");
        s.Append(value);

        Assert.Equal("x=" + expected, s.ToString());
    }

    [Theory]
    [InlineData(0u, "0")]
    [InlineData(4294967295u, "4294967295")]
    [InlineData(1000u, "1000")]
    public void ToCharArray_writes_digits_at_the_index_and_returns_their_count(uint value, string digits)
    {
        var buffer = new char[14];
        buffer[0] = '#';

        var n = SpeedString.ToCharArray(value, buffer, 1);

        Assert.Equal(digits.Length, n);
        Assert.Equal("#" + digits, new string(buffer, 0, n + 1));
    }

    [Fact]
    public void ToCharArray_refuses_a_buffer_too_small_and_writes_nothing()
    {
        var buffer = new char[4];

        Assert.Throws<ArgumentOutOfRangeException>(() => SpeedString.ToCharArray(12345, buffer, 0));
        Assert.All(buffer, c => Assert.Equal('\0', c));
    }

    [Fact]
    public void The_shared_text_stays_the_same_object_until_the_contents_change()
    {
        var s = new SpeedString(4);
        s.Append(12);
        var first = s.ToString();

        Assert.Same(first, s.ToString());
        s.Clear();
        Assert.Equal("", s.ToString());
        s.Append("ab");
        Assert.Equal("ab", s.ToString());
        Assert.Equal("ab", s.AsSpan().ToString());
    }

    [Fact]
    public void Appending_past_twice_the_capacity_is_refused_and_keeps_the_text()
    {
        var s = new SpeedString(2);
        s.Append("abc");

        Assert.Throws<InvalidOperationException>(() => s.Append(-10));
        Assert.Equal("abc", s.ToString());
        s.Append("d");
        Assert.Equal("abcd", s.ToString());
    }
}
