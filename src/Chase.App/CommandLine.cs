/*
 * Options are registered through the chained Group, Flag and Value calls, then Parse walks the
 * arguments from left to right and hands each value to the matching option's Apply, which writes
 * to the target. Help prints the same list, so registration order is also help order. Int, Float
 * and OneOf turn a raw string into a checked value and throw the same exception type as Parse, so
 * one catch covers both.
 */
using System.Globalization;
using System.Text;

namespace Chase.App;

/// <summary>
/// A small declarative command-line parser: each option is a name, an optional value placeholder, a help line and
/// what it sets. Unknown options, missing values and values that do not fit are errors (<see cref="ArgumentException"/>
/// with a message naming the option); "--name=value" works as well as "--name value".
/// </summary>
public sealed class CommandLine<T>
{
    /// <summary>
    /// A null Value marks a flag, which Parse refuses to give a value; OptionalValue matters for
    /// the others alone.
    /// </summary>
    private sealed record Option(string Name, string? Alias, string? Value, string Help, Action<T, string> Apply, bool OptionalValue);

    private readonly List<Option> _options = new();
    /// <summary>
    /// Before is the index of the option that will follow the heading, so a group with no option
    /// after it is not printed.
    /// </summary>
    private readonly List<(string Heading, int Before)> _groups = new();

    public string Usage { get; init; } = "";

    /// <summary>Starts a group of options under a heading in the help.</summary>
    public CommandLine<T> Group(string heading)
    {
        _groups.Add((heading, _options.Count));
        return this;
    }

    public CommandLine<T> Flag(string name, string help, Action<T> apply, string? alias = null)
    {
        _options.Add(new Option(name, alias, null, help, (o, _) => apply(o), false));
        return this;
    }

    public CommandLine<T> Value(string name, string value, string help, Action<T, string> apply, bool optional = false)
    {
        _options.Add(new Option(name, null, value, help, apply, optional));
        return this;
    }

    public IEnumerable<string> Names => _options.Select(o => o.Name);

    /// <summary>
    /// Options are applied as they are met: a repeated one is applied again, and an error leaves
    /// the earlier ones already set on the target.
    /// </summary>
    public void Parse(T target, IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=': "--a=b=c" gives name "--a" and value "b=c". Past index 2
            // means the name has at least one letter after the dashes; single-dash arguments are
            // never split.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            var option = _options.Find(o => o.Name == name || o.Alias == name)
                ?? throw new ArgumentException(arg.StartsWith('-') ? $"unknown option {name} (see --help)" : $"unexpected argument '{arg}' (see --help)");
            if (option.Value == null)
            {
                if (inline != null) throw new ArgumentException($"{name} takes no value");
                option.Apply(target, "");
                continue;
            }
            string? value = inline;
            // A required value takes the next argument even if it starts with "--", while an
            // optional one leaves such an argument to be parsed as an option. "-5" is taken by
            // both. "--name=" gives an empty string, not null, so it counts as a value.
            if (value == null && i + 1 < args.Count && (!args[i + 1].StartsWith("--", StringComparison.Ordinal) || !option.OptionalValue)) value = args[++i];
            if (value == null)
            {
                if (!option.OptionalValue) throw new ArgumentException($"{name} needs a value: {option.Value}");
                value = "";
            }
            option.Apply(target, value);
        }
    }

    public string Help()
    {
        var sb = new StringBuilder();
        if (Usage.Length > 0) sb.AppendLine(Usage);
        // Max throws on an empty list, so at least one option must be registered before asking for
        // help.
        int width = _options.Max(o => Left(o).Length) + 2;
        for (int i = 0; i < _options.Count; i++)
        {
            foreach (var g in _groups.Where(g => g.Before == i)) sb.AppendLine().AppendLine(g.Heading);
            var o = _options[i];
            sb.Append("  ").Append(Left(o).PadRight(width)).AppendLine(o.Help);
        }
        return sb.ToString();
    }

    private static string Left(Option o)
    {
        string names = o.Alias != null ? o.Alias + ", " + o.Name : o.Name;
        return o.Value == null ? names : o.OptionalValue ? $"{names} [{o.Value}]" : $"{names} {o.Value}";
    }

    // ---- value readers that name the option in their errors ----

    public static int Int(string option, string value, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new ArgumentException($"{option} needs a whole number, not '{value}'");
        if (n < min || n > max) throw new ArgumentException($"{option} must be {Range(min, max)}, not {n}");
        return n;
    }

    public static float Float(string option, string value, float min, float max)
    {
        // NaN must be refused here, because both range comparisons below are false for it and
        // would let it through.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw new ArgumentException($"{option} needs a number, not '{value}'");
        if (f < min || f > max) throw new ArgumentException(FormattableString.Invariant($"{option} must be between {min} and {max}, not {f}"));
        return f;
    }

    /// <summary>
    /// The match is exact, including case.
    /// </summary>
    public static string OneOf(string option, string value, params string[] allowed)
    {
        if (Array.IndexOf(allowed, value) < 0) throw new ArgumentException($"{option} must be one of {string.Join(", ", allowed)}, not '{value}'");
        return value;
    }

    private static string Range(int min, int max) =>
        max == int.MaxValue ? $"{min} or more" : min == int.MinValue ? $"{max} or less" : $"{min} to {max}";
}
