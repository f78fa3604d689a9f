using Chase.Engine;
using Chase.Game;

namespace Chase.App.Dev;

/// <summary>
/// Keyboard play for the developer entry: WASD or arrows move; Space jumps (escaper) or shoots (chaser); E opens a
/// box, F inlays, R rescues; J shoots (chaser) or casts the escaper's skill (its attack). Camera-relative: up is away from the camera.
/// </summary>
public sealed class BattleKeys : MonoBehaviour
{
    [NonSerialized] private bool m_moving;

    protected override void Update()
    {
        var b = Chase.Game.Battle.Instance;
        if (b == null || !Alive(b) || b.isPause || SeatAutopilot.IsOn) return;
        float h = Axis(KeyCode.D, KeyCode.RightArrow) - Axis(KeyCode.A, KeyCode.LeftArrow);
        float v = Axis(KeyCode.W, KeyCode.UpArrow) - Axis(KeyCode.S, KeyCode.DownArrow);
        var dir = new System.Numerics.Vector2(h, v);
        if (dir.LengthSquared() > 1f) dir = System.Numerics.Vector2.Normalize(dir);
        bool move = dir.LengthSquared() > 0f;

        if (b.m_player is { } r && Alive(r))
        {
            if (move) { r.SetMovePos(dir.X, dir.Y); m_moving = true; }
            else if (m_moving) { r.MoveEnd(); m_moving = false; }
            if (Input.GetKeyDown(KeyCode.Space)) r.Jump();
            if (Input.GetKeyDown(KeyCode.E)) r.Unlock();
            if (Input.GetKeyDown(KeyCode.F)) r.Inlay();
            if (Input.GetKeyDown(KeyCode.R)) r.Help();
            if (Input.GetKeyDown(KeyCode.J)) r.skillItem.TriggerSkill(SkillType.click); // the escaper's attack is its skill
        }
        else if (Chase.Game.Battle.Mode == 2 && b.zhui is { } z && Alive(z))
        {
            if (move) { z.SetMovePos(dir.X, dir.Y); m_moving = true; }
            else if (m_moving) { z.MoveEnd(); m_moving = false; }
            if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.J)) z.Attack();
        }
    }

    private static float Axis(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b) ? 1f : 0f;
}
