namespace Chase.Game;

/// <summary>Fills the fog grid's walls from the map's colliders; the grid itself comes later.</summary>
public class InitMapByPhysics : MonoBehaviour
{
    public FowManager? fowManager;
}
