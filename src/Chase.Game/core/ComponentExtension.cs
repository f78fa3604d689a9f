namespace Chase.Game;

public static class ComponentExtension
{
    /// <summary>The component of type T on the object, added when there is none.</summary>
    public static T GetOrAddComponent<T>(this GameObject go) where T : Component, new() =>
        go.GetComponent<T>() ?? go.AddComponent<T>();
}
