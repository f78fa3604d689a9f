using System.Globalization;
using System.Reflection;

namespace Chase.Game;

/// <summary>
/// The effect operations a script can name, found once among the runner's marked public operations, and the check
/// of an entry's arguments against them (count and kind), so a script can do no more than call them with numbers.
/// </summary>
public static class SkillOperations
{
    public sealed record Operation(string Name, string Args, Action<SkillItem, string[]> Run);

    private static readonly Dictionary<string, Operation> s_ops = Build();

    public static IReadOnlyCollection<string> Names => s_ops.Keys;

    public static Operation? Find(string name) => s_ops.TryGetValue(name, out var op) ? op : null;

    private static Dictionary<string, Operation> Build()
    {
        var ops = new Dictionary<string, Operation>(StringComparer.Ordinal);
        foreach (var m in typeof(SkillItem).GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            var mark = m.GetCustomAttribute<SkillEffectAttribute>();
            if (mark == null) continue;
            var ps = m.GetParameters();
            if (ps.Length != mark.Args.Length || ps.Any(p => p.ParameterType != typeof(string)))
                throw new InvalidOperationException("skill operation " + m.Name + " does not match its argument kinds");
            var method = m;
            ops.Add(m.Name, new Operation(m.Name, mark.Args, (item, args) => method.Invoke(item, args)));
        }
        return ops;
    }

    /// <summary>Null when the arguments fit the operation, else what is wrong.</summary>
    public static string? CheckArgs(Operation op, string[] args)
    {
        if (args.Length != op.Args.Length) return op.Name + " takes " + op.Args.Length + " argument(s), got " + args.Length;
        for (int i = 0; i < args.Length; i++)
        {
            bool ok = op.Args[i] switch
            {
                'i' => int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
                'f' => float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f),
                _ => true,
            };
            if (!ok) return "argument " + (i + 1) + " \"" + args[i] + "\" is not " + (op.Args[i] == 'i' ? "a whole number" : "a number");
        }
        return null;
    }

    public static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    public static int I(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
