/*
 * Names the moments that can start a skill script's entry, each with a fixed number.
 */
namespace Chase.Game;

/// <summary>Trigger words of skill scripts.</summary>
public enum SkillType
{
    init = 0, init_st = 1, open_box_after = 2, treat_after = 3, hurt_chaser = 4, use_prop = 5, hp_less_half = 6,
    be_struck_zhui = 7, be_struck_runaway = 8, click = 9, click_up = 10,
}
