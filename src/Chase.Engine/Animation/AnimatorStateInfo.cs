namespace Chase.Engine;

/// <summary>Where an animator is: its state and how far into it (1 = one pass of the clip; keeps growing).</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name;
    private readonly string _tag;

    internal AnimatorStateInfo(string name, string tag, float normalizedTime, float length, float speed, bool loop)
    {
        _name = name;
        _tag = tag;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    public float normalizedTime { get; }
    /// <summary>Seconds of one pass of the clip.</summary>
    public float length { get; }
    public float speed { get; }
    public bool loop { get; }
    public string name => _name ?? "";
    public int shortNameHash => Animator.StringToHash(name);
    public int fullPathHash => Animator.StringToHash("Base Layer." + name);

    public bool IsName(string stateName) =>
        _name != null && (stateName == _name || stateName == "Base Layer." + _name);

    public bool IsTag(string t) => _tag == t;
}
