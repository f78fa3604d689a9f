/*
 * Seeds a new account through the caller's transaction: one owned, in-use character per side, the
 * props with a start count, and last the starting coins through RuleContext.
 */
using Chase.Server.Catalog;
using Chase.Server.Storage;

namespace Chase.Server.Rules;

/// <summary>What a new player starts with: coins, the starting character of each side, starting props and slots.</summary>
public static class NewAccountSetup
{
    public static async Task ApplyAsync(RuleContext rules, IStoreTransaction tx, long accountId)
    {
        var c = rules.Catalog;
        // One bit per chip: with 4 chips, (1 << 4) - 1 = 15, so both starting characters hold
        // every chip.
        int allChips = (1 << c.ChipsPerCharacter) - 1;
        await tx.UpsertRoleAsync(new RoleRow { AccountId = accountId, Camp = Camps.Escaper, RoleId = c.StartingEscaper, Chips = allChips, Owned = true, InUse = true });
        await tx.UpsertRoleAsync(new RoleRow { AccountId = accountId, Camp = Camps.Chaser, RoleId = c.StartingChaser, Chips = allChips, Owned = true, InUse = true });
        foreach (var prop in c.Props.Where(p => p.StartCount > 0))
        {
            await tx.UpsertPropAsync(new PropRow { AccountId = accountId, Camp = prop.Camp, PropId = prop.Id, Count = prop.StartCount });
            // Any other StartSlot leaves the prop in stock but unequipped.
            if (prop.StartSlot is 1 or 2) await tx.SetEquipAsync(accountId, prop.Camp, prop.StartSlot, prop.Id);
        }
        await rules.GrantAsync(tx, accountId, c.StartingBalance, "welcome");
    }
}
