namespace Chase.Game;

/// <summary>
/// Base of scene-component singletons. <see cref="Instance"/> finds a live component of the type or makes one on
/// an object named "Singleton of" followed directly by the type name; only a component it made gets <see cref="init"/>.
/// </summary>
public abstract class SingleCase<T> : MonoBehaviour where T : SingleCase<T>, new()
{
    private static T? s_instance;

    public static T Instance
    {
        get
        {
            if (Alive(s_instance)) return s_instance;
            var found = FindObjectOfType<T>();
            if (found != null)
            {
                s_instance = found;
                return found;
            }
            var go = new GameObject("Singleton of" + typeof(T).Name);
            var made = go.AddComponent<T>();
            s_instance = made;
            made.init();
            return made;
        }
    }

    protected override void Awake()
    {
        if (!Alive(s_instance)) s_instance = (T)this;
    }

    /// <summary>Loads the singleton's data; nothing in the base.</summary>
    public virtual void init() { }

    protected override void OnApplicationQuit() => s_instance = null;
}
