namespace Chase.Engine;

/// <summary>A named state of a controller: the clip it plays, at what speed, and the behaviours told of entry and exit.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    public string tag = "";
    /// <summary>Class names of <see cref="StateMachineBehaviour"/>s; each animator gets its own instances.</summary>
    public List<string> behaviours = new();
}
