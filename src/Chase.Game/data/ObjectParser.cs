/*
 * Copies XML attributes into an object's public fields through reflection. Parse takes the
 * attributes in turn, finds the field of the same name and picks a converter by the field's exact
 * type, or TryEnum for enum fields. The first value a converter rejects ends the parse with
 * FormatError and a message in lastError, which ConfigFile collects right after the failed record.
 * That message is static and shared, so it must be read before another record fails.
 */
using System.Globalization;
using System.Reflection;
using System.Xml;

namespace Chase.Game.Data;

/// <summary>Fills a record's public fields from the attributes of one XML element, converting by field type.</summary>
public static class ObjectParser
{
    public enum Result
    {
        OK = 0,
        FieldNotExist = 1,
        InvalidEnum = 2,
        FormatError = 3,
    }

    private const NumberStyles IntStyle = NumberStyles.Integer;
    private const NumberStyles FloatStyle = NumberStyles.Float;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The message of the last conversion failure; kept until the next one.</summary>
    public static string lastError { get; private set; } = "";

    /// <summary>
    /// Empty text gives zero for numbers instead of an error; other malformed text throws, and
    /// Parse turns that into FormatError.
    /// </summary>
    public static readonly Dictionary<Type, Func<string, object>> _predefinedConverters = new()
    {
        [typeof(long)] = s => s.Length == 0 ? 0L : long.Parse(s, IntStyle, Inv),
        [typeof(ulong)] = s => s.Length == 0 ? 0UL : ulong.Parse(s, IntStyle, Inv),
        [typeof(int)] = s => s.Length == 0 ? 0 : int.Parse(s, IntStyle, Inv),
        [typeof(uint)] = s => s.Length == 0 ? 0U : uint.Parse(s, IntStyle, Inv),
        [typeof(short)] = s => s.Length == 0 ? (short)0 : short.Parse(s, IntStyle, Inv),
        [typeof(ushort)] = s => s.Length == 0 ? (ushort)0 : ushort.Parse(s, IntStyle, Inv),
        [typeof(byte)] = s => s.Length == 0 ? (byte)0 : byte.Parse(s, IntStyle, Inv),
        [typeof(sbyte)] = s => s.Length == 0 ? (sbyte)0 : sbyte.Parse(s, IntStyle, Inv),
        [typeof(float)] = s => s.Length == 0 ? 0f : float.Parse(s, FloatStyle, Inv),
        [typeof(double)] = s => s.Length == 0 ? 0d : double.Parse(s, FloatStyle, Inv),
        [typeof(string)] = s => s,
    };

    public static Result Parse(XmlNode node, object obj, Type type)
    {
        var attrs = node.Attributes;
        // A node that is not an element has null Attributes and counts as parsed.
        if (attrs == null) return Result.OK;
        foreach (XmlAttribute attr in attrs)
        {
            string name = attr.Name;
            string value = attr.Value ?? "";
            var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            // An attribute with no matching field is ignored without a message, so a misspelt or
            // wrongly cased name leaves the field at its default.
            if (field == null || field.IsInitOnly) continue;
            var ft = field.FieldType;
            if (_predefinedConverters.TryGetValue(ft, out var convert))
            {
                try
                {
                    field.SetValue(obj, convert(value));
                }
                // Out-of-range numbers are malformed data too: reported the same way.
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    lastError = string.Format(System.Globalization.CultureInfo.InvariantCulture, "format error for field {0}, value is {1}, error message = {2}", name, value, e.Message);
                    // Attributes after the bad one are not read, and fields set before it keep
                    // their values.
                    return Result.FormatError;
                }
                continue;
            }
            // Enum text that is empty or matches no member leaves the field unchanged, and the
            // result stays OK.
            if (ft.IsEnum && value.Length > 0 && TryEnum(ft, value, out var member))
                field.SetValue(obj, member);
        }
        return Result.OK;
    }

    /// <summary>An exact member name, or the decimal number of a defined member.</summary>
    private static bool TryEnum(Type enumType, string value, out object member)
    {
        foreach (var n in Enum.GetNames(enumType))
        {
            if (string.Equals(n, value, StringComparison.Ordinal))
            {
                member = Enum.Parse(enumType, n);
                return true;
            }
        }
        // For a LanguageType field, "2" gives English, while "7" fails the IsDefined check and is
        // rejected.
        if (long.TryParse(value, NumberStyles.AllowLeadingSign, Inv, out long number))
        {
            var candidate = Enum.ToObject(enumType, number);
            if (Enum.IsDefined(enumType, candidate))
            {
                member = candidate;
                return true;
            }
        }
        member = null!;
        return false;
    }
}
