using System.Net;
using Chase.Server.Hosting;

namespace Chase.Server.Security;

/// <summary>The request limits of the server: per client address (<see cref="ClientAddress.Group"/>; every request, before any work; logins; new
/// accounts), per account and per device number at login.</summary>
public sealed class AccountRateLimiter(ServerSettings settings, TimeProvider time)
{
    private readonly TokenBuckets<long> _accounts = new(settings.RateLimitPerSecond, settings.RateLimitBurst, time);
    private readonly TokenBuckets<string> _devices = new(settings.RateLimitPerSecond, settings.RateLimitBurst, time);
    private readonly TokenBuckets<IPAddress> _addresses = new(settings.AddressRatePerSecond, settings.AddressRateBurst, time);
    private readonly TokenBuckets<IPAddress> _logins = new(settings.LoginsPerMinutePerAddress / 60, settings.LoginBurstPerAddress, time);
    private readonly TokenBuckets<IPAddress> _creations = new(settings.AccountsPerHourPerAddress / 3600, settings.AccountBurstPerAddress, time);

    public bool TryAcquireAccount(long accountId) => _accounts.TryAcquire(accountId);

    /// <summary>Whether the account has a request left now; spends nothing (anyone may claim any account).</summary>
    public bool CanAcquireAccount(long accountId) => _accounts.CanAcquire(accountId);

    public bool TryAcquireDevice(string openId) => _devices.TryAcquire(openId);

    public bool TryAcquireAddress(IPAddress? address) => _addresses.TryAcquire(ClientAddress.Group(address));

    public bool TryAcquireLogin(IPAddress? address) => _logins.TryAcquire(ClientAddress.Group(address));

    /// <summary>Spends one account creation of this address; false when it has none left for now.</summary>
    public bool TryCreateAccount(IPAddress? address) => _creations.TryAcquire(ClientAddress.Group(address));
}
