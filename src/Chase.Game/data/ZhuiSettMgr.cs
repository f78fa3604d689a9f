namespace Chase.Game.Data;

/// <summary>The chaser settlement bands: one table for a won match, one for a lost one.</summary>
public class ZhuiSettMgr
{
    public const string WinFile = "zhuiSettConfig";
    public const string LoseFile = "zhuiSett2Config";

    private static ZhuiSettMgr? s_instance;
    public static ZhuiSettMgr Instance => s_instance ??= new ZhuiSettMgr();
    internal static void ResetInstance() => s_instance = null;

    public ConfigFile<ZhuiSettCfgItem>? m_cfg;
    public OrderedDictionary<string, ZhuiSettCfgItem>? m_items;

    /// <summary>The first band, in file order, with time1 &lt; time ≤ time2; type 1 reads the win table.</summary>
    public ZhuiSettCfgItem? GetItem(int time, int type)
    {
        m_cfg = new ConfigFile<ZhuiSettCfgItem>(type == 1 ? WinFile : LoseFile);
        m_items = m_cfg.GetAllItems();
        foreach (var item in m_items.Values)
            if (item.time1 < time && time <= item.time2) return item;
        return null;
    }
}
