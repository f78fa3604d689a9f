/*
 * Checks which listen addresses ListenPlan.Parse accepts, given a semicolon-separated list and
 * whether a certificate is at hand. Refusals must be a ServerConfigException whose message names
 * the reason.
 */
using Chase.Server.Hosting;

namespace Chase.Server.Tests.Hosting;

public class ListenPlanTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", false)]
    [InlineData("http://localhost:0", false)]
    [InlineData("http://[::1]:5080", false)]
    [InlineData("https://0.0.0.0:443", true)]
    [InlineData("http://127.0.0.1:5080;https://10.1.2.3:8443", true)]
    public void LoopbackHttpAndHttpsWithACertificateAreAccepted(string urls, bool certificate)
    {
        Assert.NotEmpty(ListenPlan.Parse(urls, certificate).Endpoints);
    }

    /// <summary>
    /// Plain http beyond loopback is refused even when the flag is true: a certificate does not
    /// excuse an address that would not use it. Https needs one even on loopback.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:80", true, "needs https")]
    [InlineData("http://*:80", true, "needs https")]
    [InlineData("http://192.168.1.5:80", false, "needs https")]
    [InlineData("https://0.0.0.0:443", false, "needs a certificate")]
    [InlineData("https://127.0.0.1:443", false, "needs a certificate")]
    [InlineData("ftp://127.0.0.1:21", false, "not an http")]
    [InlineData("http://game.example:80", true, "IP address")]
    [InlineData("", false, "no address")]
    public void UnsafeOrBrokenAddressesAreRefusedWithAReason(string urls, bool certificate, string reason)
    {
        var e = Assert.Throws<ServerConfigException>(() => ListenPlan.Parse(urls, certificate));
        // Matches only a fragment of the message, so the rest may be reworded, but these fragments
        // must stay.
        Assert.Contains(reason, e.Message);
    }
}
