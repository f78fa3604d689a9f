
namespace Chase.Game.Data;

/// <summary>Named references to the parts of a form or template, assigned in its layout.</summary>
public class TemplateBinder : MonoBehaviour
{
    [Serializable]
    public class Item
    {
        public string name = "";
        public EngineObject? obj;
    }

    public Item[]? items;
    [NonSerialized] public Dictionary<string, EngineObject?> itemDic = new();

    protected override void Awake()
    {
        if (items != null)
            foreach (var item in items)
                if (item != null && !string.IsNullOrEmpty(item.name)) itemDic[item.name] = item.obj;
        items = null;
    }

    public EngineObject? GetObj(string name) =>
        !string.IsNullOrEmpty(name) && itemDic.TryGetValue(name, out var obj) ? obj : null;

    /// <summary>
    /// The object as a <typeparamref name="T"/>; a layout names objects, so a component is looked up on the named one.
    /// </summary>
    public T? GetObj<T>(string name) where T : class
    {
        var obj = GetObj(name);
        if (obj == null) return null;
        if (obj is T t) return t;
        if (obj is GameObject go && typeof(Component).IsAssignableFrom(typeof(T)) && go.GetComponent<T>() is T c) return c;
        GameLogger.LogError($"TemplateBinder.GetObj<{typeof(T).Name}> error, {name} is a {obj.GetType().Name}");
        return null;
    }
}
