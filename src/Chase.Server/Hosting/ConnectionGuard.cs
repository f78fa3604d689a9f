using System.Collections.Concurrent;
using System.Net;
using Chase.Server.Api;
using Chase.Server.Security;
using Microsoft.AspNetCore.Connections;

namespace Chase.Server.Hosting;

/// <summary>Closes a new connection at once when its address already holds the most it may; Kestrel's own limit
/// caps all connections together.</summary>
public sealed class ConnectionGuard(int perAddress, RefusalLog refusals)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();

    public int OpenFrom(IPAddress address) => _open.GetValueOrDefault(ClientAddress.Group(address));

    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        var address = ClientAddress.Group((connection.RemoteEndPoint as IPEndPoint)?.Address);
        int now = _open.AddOrUpdate(address, 1, (_, n) => n + 1);
        try
        {
            if (now > perAddress)
            {
                refusals.Count(RefusalLog.Connections);
                connection.Abort();
                return;
            }
            await next(connection);
        }
        finally
        {
            // the entry goes with the last connection, so the table holds only addresses with open connections
            if (_open.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
        }
    };
}
