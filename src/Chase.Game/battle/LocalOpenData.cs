/*
 * Fills an OpenData record with fixed values for one chaser and four escapers, which MatchHost
 * uses when its options bring none.
 */
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>Opening data made on the spot (developer entry, scripted matches): one chaser, four escaper seats.</summary>
public static class LocalOpenData
{
    public static OpenData Make(int[]? roleIds = null, int chaserRoleId = 1, string nickname = "Player")
    {
        roleIds ??= new[] { 1, 2, 3, 4 };
        var open = new OpenData
        {
            code = 1, msg = "ok", obstacle_speed = "0.5",
            pursuer_data = new OpenData.Pursuer_data
            {
                id = chaserRoleId, role = "chaser", speed = 0.7, view = "1.5", attack = 50, attack_range = "0.8",
                attack_speed = "0.5", camp = 2, role_id = chaserRoleId, nickname = "Chaser", hp = 200, bullet = 4,
                reload_time = 1, recovery_time = 5,
            },
        };
        // Role ids repeat when fewer than four are given: {5, 6} seats 5, 6, 5, 6. The array must
        // not be empty, as the remainder would divide by zero. Seat 1 takes the given nickname;
        // the rest become Bot2 to Bot4.
        for (int i = 0; i < 4; i++)
            open.data.Add(new OpenData.Data
            {
                id = i + 1, role_id = roleIds[i % roleIds.Length], name = "escaper", alert = "0.2", view = "1", hp = 100,
                speed = 0.7, camp = 1, nickname = i == 0 ? nickname : "Bot" + (i + 1), energy = 100, dying_time = 10,
                rescue_time = 3,
            });
        return open;
    }
}
