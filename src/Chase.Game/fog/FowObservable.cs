namespace Chase.Game;

/// <summary>
/// Something the player's side may or may not see. Until the fog grid exists everything not hidden counts as
/// visible (<see cref="state"/> true).
/// </summary>
public class FowObservable : MonoBehaviour
{
    public bool isHide;
    public bool isShowMiniMap;

    public bool state => !isHide;
}
