using System.Net;
using Chase.Server.Security;

namespace Chase.Server.Tests.Security;

public class ClientAddressTests
{
    [Theory]
    [InlineData("2001:db8:1:2::a", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)] // one /64, one client
    [InlineData("2001:db8:1:2::a", "2001:db8:1:3::a", false)] // the next /64 is someone else
    [InlineData("fe80::1%2", "fe80::2%3", true)] // the scope does not make a new client
    [InlineData("::1", "::1", true)]
    [InlineData("127.0.0.5", "127.0.0.6", false)] // IPv4 neighbours are counted apart
    [InlineData("127.0.0.5", "::ffff:127.0.0.5", true)] // the same client through a dual-stack socket
    [InlineData("10.0.0.1", "::ffff:10.0.0.2", false)]
    public void IPv4IsCountedByAddressAndIPv6ByItsSlash64(string a, string b, bool same)
    {
        var (ga, gb) = (ClientAddress.Group(IPAddress.Parse(a)), ClientAddress.Group(IPAddress.Parse(b)));
        Assert.Equal(same, ga.Equals(gb));
        Assert.Equal(ga, ClientAddress.Group(ga)); // a group is its own group
    }
}
