namespace Chase.Game;

/// <summary>Mini-map marker of a seat: the marker, its dot and its (optional) arrow.</summary>
public class MiniMapInfo
{
    public Transform? item;
    public Transform? dian;
    public Transform? jiantou;

    public MiniMapInfo(Transform? item)
    {
        this.item = item;
        dian = item?.Find("point");
        jiantou = item?.Find("jian");
    }
}
