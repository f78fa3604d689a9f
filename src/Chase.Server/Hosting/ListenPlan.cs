/*
 * Turns the semicolon-separated address setting into endpoints Kestrel can bind, and rejects the
 * whole setting at its first bad entry with a ServerConfigException. Parse must be told whether a
 * certificate was loaded, so ServerHost loads that first. ServerHost then binds every entry of
 * Endpoints and uses the Loopback flags to decide on its salt warning.
 */
using System.Net;

namespace Chase.Server.Hosting;

/// <summary>The addresses to listen on, parsed from the Urls setting. Anything beyond loopback must be https.</summary>
public sealed record ListenPlan(IReadOnlyList<ListenPlan.Endpoint> Endpoints)
{
    public sealed record Endpoint(IPAddress Address, int Port, bool Https, bool Loopback);

    public static ListenPlan Parse(string urls, bool haveCertificate)
    {
        var list = new List<Endpoint>();
        foreach (string raw in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string text = raw.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0");
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new ServerConfigException($"'{raw}' is not an http:// or https:// address");
            bool https = uri.Scheme == "https";
            IPAddress address;
            if (uri.IsLoopback && !IPAddress.TryParse(uri.Host.Trim('[', ']'), out _)) address = IPAddress.Loopback;
            else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out address!))
                throw new ServerConfigException($"'{raw}': give an IP address or localhost, not a host name");
            bool loopback = IPAddress.IsLoopback(address);
            if (!loopback && !https)
                throw new ServerConfigException($"'{raw}': listening beyond loopback needs https (set Chase:CertificatePath and use an https:// address)");
            if (https && !haveCertificate)
                throw new ServerConfigException($"'{raw}': https needs a certificate (Chase:CertificatePath)");
            list.Add(new Endpoint(address, uri.Port, https, loopback));
        }
        if (list.Count == 0) throw new ServerConfigException("no address to listen on (Chase:Urls)");
        return new ListenPlan(list);
    }
}

public sealed class ServerConfigException(string message) : Exception(message);
