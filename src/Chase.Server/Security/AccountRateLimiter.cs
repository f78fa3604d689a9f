using System.Net;
using Chase.Server.Hosting;

namespace Chase.Server.Security;

/// <summary>The request limits of the server: per client address (every request, before any work; logins; new
/// accounts), per account and per device number at login.</summary>
public sealed class AccountRateLimiter(ServerSettings settings, TimeProvider time)
{
    private readonly TokenBuckets<long> _accounts = new(settings.RateLimitPerSecond, settings.RateLimitBurst, time);
    private readonly TokenBuckets<string> _devices = new(settings.RateLimitPerSecond, settings.RateLimitBurst, time);
    private readonly TokenBuckets<IPAddress> _addresses = new(settings.AddressRatePerSecond, settings.AddressRateBurst, time);
    private readonly TokenBuckets<IPAddress> _logins = new(settings.LoginsPerMinutePerAddress / 60, settings.LoginBurstPerAddress, time);
    private readonly TokenBuckets<IPAddress> _creations = new(settings.AccountsPerHourPerAddress / 3600, settings.AccountBurstPerAddress, time);

    public bool TryAcquireAccount(long accountId) => _accounts.TryAcquire(accountId);

    public bool TryAcquireDevice(string openId) => _devices.TryAcquire(openId);

    public bool TryAcquireAddress(IPAddress? address) => _addresses.TryAcquire(Key(address));

    public bool TryAcquireLogin(IPAddress? address) => _logins.TryAcquire(Key(address));

    /// <summary>Spends one account creation of this address; false when it has none left for now.</summary>
    public bool TryCreateAccount(IPAddress? address) => _creations.TryAcquire(Key(address));

    // one client reaches an IPv4 server as ::ffff:a.b.c.d or a.b.c.d; both are the same address
    public static IPAddress Key(IPAddress? address) =>
        address is null ? IPAddress.None : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
