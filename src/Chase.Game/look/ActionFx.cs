namespace Chase.Game;

/// <summary>
/// Short effects and sounds for the moments of play that had none: a gem taken and a gem set into the device. Runs that
/// draw nothing (the simulator) skip them; effects in cells the player cannot see are not shown.
/// </summary>
public static class ActionFx
{
    /// <summary>A gem lifted at <paramref name="at"/> by <paramref name="by"/>; <paramref name="seen"/> when the player sees it.</summary>
    public static void GemPickedUp(Vector3 at, Runaway by, bool seen)
    {
        if (!Animator.posesDrawnParts) return;
        var b = Battle.Instance;
        bool mine = EngineObject.Alive(b) && b.m_player == by;
        if (mine) AudioMgr.instance.PlaySound(SoundNames.collectgem);
        if (seen || mine) Play(EffectNames.gem_pickup, at, 1.2f);
    }

    /// <summary>A gem set into the device's slot at <paramref name="slot"/>.</summary>
    public static void GemInlaid(Vector3 slot)
    {
        if (!Animator.posesDrawnParts) return;
        Play(EffectNames.gem_inlay, slot, 1.6f);
    }

    private static void Play(string effect, Vector3 at, float seconds)
    {
        var fx = ParticleManager.instance.PlayParticle(effect, seconds);
        if (fx != null) fx.transform.position = at;
    }
}
