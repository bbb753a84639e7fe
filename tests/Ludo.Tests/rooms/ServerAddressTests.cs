/*
 * Feeds typed server addresses to ServerAddress.Parse and compares the result with each row. A
 * null url means the text must be refused; otherwise the row holds the exact text returned, with
 * repeats and empty entries of a list dropped.
 */
using Ludo.Rooms;

namespace Ludo.Tests.Rooms;

public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("", "http://localhost:7719")]
    [InlineData("  ", "http://localhost:7719")]
    [InlineData("192.168.1.20", "http://192.168.1.20:7719")]
    [InlineData(" rooms.example.org:9000 ", "http://rooms.example.org:9000")]
    [InlineData("http://host", "http://host:7719")]
    [InlineData("https://host:443/", "https://host:443")]
    [InlineData("host:80", "http://host:80")]
    [InlineData("[::1]:7000", "http://[::1]:7000")]
    [InlineData("host:99999", null)]
    [InlineData("host/room", null)]
    [InlineData("ftp://host", null)]
    [InlineData("a b", null)]
    [InlineData("user@host", null)]
    [InlineData("a:7719, b:7720", "http://a:7719,http://b:7720")]
    [InlineData("a, a,", "http://a:7719")]
    [InlineData("a, b/c", null)]
    [InlineData(",,", null)]
    [InlineData("a,b,c,d,e,f,g,h,i", null)]
    public void A_typed_address_becomes_the_servers_url_or_a_reason(string typed, string? url)
    {
        var parsed = ServerAddress.Parse(typed, out var why);

        Assert.Equal(url, parsed);
        // Ties the reason to the outcome both ways: a refusal must explain itself, and an accepted
        // address must leave why empty.
        Assert.Equal(url is null, why.Length > 0);
    }
}
