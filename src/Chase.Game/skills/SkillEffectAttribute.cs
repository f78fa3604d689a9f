namespace Chase.Game;

/// <summary>
/// Marks a public operation of <see cref="SkillItem"/> that skill scripts may call. <see cref="Args"/> names the kind
/// of each argument: 'f' a number, 'i' a whole number, '_' ignored text. Nothing unmarked is reachable from a script.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class SkillEffectAttribute(string args) : Attribute
{
    public string Args { get; } = args;
}
