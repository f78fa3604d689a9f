using Chase.Server.Api;
using Chase.Server.Catalog;
using Chase.Server.Hosting;
using Chase.Server.Storage;

namespace Chase.Server.Rules;

/// <summary>What every rule class needs: the catalogue, the store and the clock.</summary>
public sealed class RuleContext(GameCatalog catalog, IGameStore store, ServerClock clock)
{
    public GameCatalog Catalog { get; } = catalog;
    public IGameStore Store { get; } = store;
    public ServerClock Clock { get; } = clock;

    public static async Task<AccountRow> AccountAsync(IStoreTransaction tx, long id) =>
        await tx.GetAccountAsync(id) ?? throw new ApiException(Protocol.AnswerCodes.Unauthorized, "account not found", 401);

    /// <summary>As <see cref="AccountAsync"/> for a change that needs the account locked but none of its values.</summary>
    public static async Task LockAccountAsync(IStoreTransaction tx, long id)
    {
        if (!await tx.LockAccountAsync(id)) throw new ApiException(Protocol.AnswerCodes.Unauthorized, "account not found", 401);
    }

    /// <summary>Takes coins as the first step of a write: the balance update locks the account row, so it needs no
    /// read first. Refuses an unknown account (as <see cref="AccountAsync"/> does) or a short balance.</summary>
    public async Task ChargeAsync(IStoreTransaction tx, long accountId, int price, string reason)
    {
        if (price > 0 && await tx.ChangeBalanceAsync(accountId, -price, reason, Clock.Now) is not null) return;
        await LockAccountAsync(tx, accountId);
        if (price > 0) throw ApiException.Refused("not enough coins");
    }

    /// <summary>Takes coins or refuses; the ledger row is written by the store.</summary>
    public async Task SpendAsync(IStoreTransaction tx, long accountId, int price, string reason)
    {
        if (price <= 0) return;
        if (await tx.ChangeBalanceAsync(accountId, -price, reason, Clock.Now) is null)
            throw ApiException.Refused("not enough coins");
    }

    public async Task GrantAsync(IStoreTransaction tx, long accountId, int coins, string reason)
    {
        if (coins <= 0) return;
        _ = await tx.ChangeBalanceAsync(accountId, coins, reason, Clock.Now);
    }

    public int CampOf(Api.ApiRequest request, string field) => request.Int(field, Camps.Escaper, Camps.Chaser);
}
