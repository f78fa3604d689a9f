/*
 * Starts a SQLite-backed server with low per-address limits on logins and new accounts, and drives
 * it from three loopback addresses. The victim logs in first; a second address then mints
 * accounts, guesses numbers and tries the victim's own, so each step runs on what the earlier ones
 * left of the limits. Row counts and a login from a third address close the test.
 */
using System.Globalization;
using System.Net;
using Chase.Protocol;
using Chase.Server.Tests.Support;
using static Chase.Protocol.Fields;

namespace Chase.Server.Tests.Attacks;

/// <summary>Guessing device numbers and minting accounts from one address: both run into the per-address limits.</summary>
public class AccountTakeoverTests
{
    [Fact]
    public async Task LoginsAndNewAccountsFromOneAddressAreLimitedWhileOtherAddressesLogIn()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, s =>
        {
            s.LoginBurstPerAddress = 8;
            s.LoginsPerMinutePerAddress = 8;
            s.AccountBurstPerAddress = 3;
            s.AccountsPerHourPerAddress = 3;
        });
        var victim = await server.Client(IPAddress.Parse("127.0.0.5")).LoginAsync("1734000000");
        var attacker = server.Client(IPAddress.Parse("127.0.0.9"));

        var minted = new List<Answer>();
        for (int i = 0; i < 6; i++)
            minted.Add(await attacker.PostAsync(ApiPaths.Login, [(Source, "yk"), (OpenId, $"mint{i:D6}"), (Channel, "tap")]));
        Assert.Equal(3, minted.Count(a => a.IsJson && a.Code == AnswerCodes.Ok));
        // Three successes in all and none after the third answer mean that the first three were
        // the ones accepted.
        Assert.All(minted.Skip(3), a => Assert.Equal("too many new accounts from this address; try again later", a.Refused().Msg));

        // guessing time stamps as device numbers: the login limit stops the guesses long before the victim's number
        var guesses = new List<Answer>();
        for (long n = 1733999990; n < 1734000000; n++)
            guesses.Add(await attacker.PostAsync(ApiPaths.Login, [(Source, "yk"), (OpenId, n.ToString(CultureInfo.InvariantCulture)), (Channel, "tap")]));
        Assert.All(guesses, a => Assert.Equal(AnswerCodes.TooManyRequests, a.Refused().Code));
        // The victim's account already exists, so the limit on new accounts cannot be what refuses
        // this login; six mints and ten guesses have gone before it against a login burst of
        // eight.
        var guessVictim = await attacker.PostAsync(ApiPaths.Login, [(Source, "yk"), (OpenId, "1734000000"), (Channel, "tap")]);
        Assert.Equal(AnswerCodes.TooManyRequests, guessVictim.Refused().Code);
        Assert.False(guessVictim.Text.Contains("token"), "no session handed out");

        Assert.Equal(3, await server.SqlAsync("SELECT COUNT(*) FROM accounts WHERE openid LIKE 'mint%'"));
        Assert.Equal(1, await server.SqlAsync("SELECT COUNT(*) FROM sessions WHERE account_id = @a", ("@a", victim.Uid)));
        // another address logs in as ever
        await server.Client(IPAddress.Parse("127.0.0.6")).LoginAsync();
    }
}
