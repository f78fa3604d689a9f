namespace Chase.Game;

/// <summary>
/// The match. For now only the pause flag and the self-registering accessor that other subsystems read;
/// the round itself arrives with the battle world.
/// </summary>
public class Battle : MonoBehaviour
{
    public static Battle? Instance;

    public bool isPause;

    /// <summary>True while a live battle is paused.</summary>
    public static bool IsPausedNow => Alive(Instance) && Instance.isPause;

    protected override void Awake() => Instance = this;
}
