namespace Chase.Engine;

/// <summary>Scenes by build index. Each is assembled by code; a load takes effect at the end of the frame.</summary>
public static class SceneManager
{
    private static readonly Dictionary<int, (string Name, Action<Scene> Build)> s_builders = new();

    /// <summary>Raised after a scene was built.</summary>
    public static event Action<Scene>? sceneLoaded;

    public static void Register(int buildIndex, string name, Action<Scene> build)
    {
        lock (s_builders) s_builders[buildIndex] = (name, build);
    }

    public static void ClearRegistrations()
    {
        lock (s_builders) s_builders.Clear();
    }

    internal static bool TryGet(int index, out (string Name, Action<Scene> Build) entry)
    {
        lock (s_builders) return s_builders.TryGetValue(index, out entry);
    }

    internal static void RaiseLoaded(Scene s)
    {
        try { sceneLoaded?.Invoke(s); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Unloads the active scene and builds scene <paramref name="buildIndex"/> at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => World.Current.RequestSceneLoad(buildIndex);

    public static Scene GetActiveScene() => World.Current.ActiveScene;
}
