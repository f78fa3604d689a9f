namespace Chase.Game;

/// <summary>Scans the walls once when the scene starts: a cell is a wall when a flat box over it touches the "Wall" layer.</summary>
public class InitMapByPhysics : MonoBehaviour
{
    public FowManager? fowManager;
    [NonSerialized] public int[,]? mapData;

    protected override void Start()
    {
        fowManager ??= GetComponent<FowManager>() ?? FowManager.instance;
        if (fowManager == null)
        {
            GameLogger.LogError("InitMapByPhysics: no fog manager");
            return;
        }
        mapData = Scan(fowManager);
        fowManager.InitMap(mapData);
    }

    public static int[,] Scan(FowManager m)
    {
        int w = Math.Max(0, (int)(m.FogSizeX / m.MapTileSize));
        int h = Math.Max(0, (int)(m.FogSizeY / m.MapTileSize));
        var data = new int[w, h];
        int wallMask = LayerMask.GetMask("Wall");
        var half = new Vector3((m.MapTileSize - 0.02f) / 2f, 0f, (m.MapTileSize - 0.02f) / 2f);
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                data[i, j] = Physics.CheckBox(m.GetV3(i, j), half, Quaternion.Identity, wallMask) ? 1 : 0;
        return data;
    }
}
