using System.Collections;

namespace Chase.Game;

/// <summary>
/// Owns the battle's fog grid: maps world positions to cells, recomputes who sees what every
/// <see cref="updateTime"/> seconds of frame time (also while the battle is paused) and blends the fog every frame.
/// </summary>
public class FowManager : MonoBehaviour
{
    private static FowManager? _instance;
    public static FowManager? instance => Alive(_instance) ? _instance : null;

    public float FogSizeX = 10f;
    public float FogSizeY = 10f;
    public float MapTileSize = 1f;
    public float updateTime = 0.5f;

    [NonSerialized] public FOWMap? map;
    [NonSerialized] public readonly List<FowViewer> viewerList = new();
    [NonSerialized] public readonly List<(int x, int y)> viewerPos = new();
    [NonSerialized] public int[,]? mapData;

    /// <summary>Whether the fog picture (the blurred, blended image the screen shows) is made each frame. Who sees
    /// what does not depend on it; a run that draws nothing (the match simulator) switches it off.</summary>
    public static bool paintFog = true;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        StartCoroutine(Schedule());
    }

    private IEnumerator Schedule()
    {
        while (true)
        {
            NewFog();
            yield return new WaitForSeconds(updateTime);
        }
    }

    protected override void Update()
    {
        if (paintFog) map?.Lerp(Time.deltaTime);
    }

    protected override void OnDestroy()
    {
        map?.Release();
        if (_instance == this) _instance = null;
    }

    public static void AddViewer(FowViewer viewer)
    {
        var m = instance;
        if (m != null && !m.viewerList.Contains(viewer)) m.viewerList.Add(viewer);
    }

    public static void RemoveViewer(FowViewer viewer) => instance?.viewerList.Remove(viewer);

    public (int x, int y) GetPos(FowViewer viewer) => GetPos(viewer.transform);

    /// <summary>World position to cell, truncating towards zero.</summary>
    public (int x, int y) GetPos(Transform t) => GetPos(t.position);

    public (int x, int y) GetPos(Vector3 p)
    {
        var m = transform.position;
        return ((int)((p.X - m.X + FogSizeX / 2f) / MapTileSize), (int)((p.Z - m.Z + FogSizeY / 2f) / MapTileSize));
    }

    /// <summary>Cell to the world position of its centre, at the manager's height.</summary>
    public Vector3 GetV3(int i, int j)
    {
        var m = transform.position;
        return new Vector3(MapTileSize / 2f + MapTileSize * i + m.X - FogSizeX / 2f, m.Y,
            MapTileSize / 2f + MapTileSize * j + m.Z - FogSizeY / 2f);
    }

    public void InitMap(int[,] data)
    {
        map = new FOWMap();
        map.InitMap(data);
        mapData = data;
    }

    public void NewFog()
    {
        if (map == null) return;
        map.FreshFog();
        viewerPos.Clear();
        viewerList.RemoveAll(v => !Alive(v)); // a destroyed character no longer sees
        foreach (var viewer in viewerList)
        {
            var cell = GetPos(viewer);
            viewerPos.Add(cell);
            map.ComputeFog(cell.x, cell.y, viewer.viewerRange / MapTileSize);
        }
    }

    /// <summary>True when there is a grid and the cell under the transform is visible.</summary>
    public bool GetTileState(Transform t) => IsSeen(t.position);

    /// <summary>True when the player's side sees the cell of a world point.</summary>
    public bool IsSeen(Vector3 p)
    {
        if (map == null) return false;
        var (x, y) = GetPos(p);
        return map.GetTileColor(x, y) == 255;
    }

    /// <summary>A random hidden cell centre on the far side of the target, or zero when there is none.</summary>
    public Vector3 GetRandomPos(Vector3 selfPos, Vector3 targetPos) =>
        GetRandomPos(selfPos, targetPos, MapMaxPos());

    /// <summary>The map's far corner (|x| and |z| bounds) for flee points; no bound without a map.</summary>
    private static Vector3 MapMaxPos()
    {
        var m = Map.Instance;
        if (m == null || !EngineObject.Alive(m) || m.maxPos == null) return new Vector3(float.MaxValue);
        var p = m.maxPos.position;
        return new Vector3(MathF.Abs(p.X), 0f, MathF.Abs(p.Z));
    }

    public Vector3 GetRandomPos(Vector3 selfPos, Vector3 targetPos, Vector3 maxPos)
    {
        if (map == null || mapData == null) return Vector3.Zero;
        int sx = selfPos.X - targetPos.X > 0 ? 1 : -1;
        int sz = selfPos.Z - targetPos.Z > 0 ? 1 : -1;
        int w = mapData.GetLength(0), h = mapData.GetLength(1);
        int next = 2;
        for (int i = 0; i < w; i++)
        {
            for (int j = 0; j < h; j++)
            {
                var c = GetV3(i, j);
                bool rejected = map.GetTileColor(i, j) == 255
                    || MathF.Abs(c.X) > maxPos.X || MathF.Abs(c.Z) > maxPos.Z
                    || sx * (c.X - targetPos.X) < 0 || sz * (c.Z - targetPos.Z) < 0;
                mapData[i, j] = rejected ? 1 : next++;
            }
        }
        if (next == 2) return Vector3.Zero;
        int r = Random.Range(2, next);
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                if (mapData[i, j] == r) return GetV3(i, j);
        return Vector3.Zero;
    }
}
