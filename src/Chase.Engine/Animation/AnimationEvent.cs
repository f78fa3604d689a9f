namespace Chase.Engine;

/// <summary>A call to a method of the animator's behaviours, by name, when the clip passes <see cref="time"/>.</summary>
public sealed class AnimationEvent
{
    public string functionName = "";
    public float time;
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
}
