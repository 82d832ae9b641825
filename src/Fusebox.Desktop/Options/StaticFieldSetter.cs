using System.Globalization;
using System.Reflection;

namespace Fusebox.Desktop.Options;

/// <summary>
/// Sets the public static fields of one class from "Field=Value" texts, typed as each field is:
/// text, whole number (invariant culture) or true/false. Used for --set on the game's GlobalValue.
/// </summary>
public sealed class StaticFieldSetter
{
    private readonly Type type;

    public StaticFieldSetter(Type type) { this.type = type; }

    public static StaticFieldSetter ForGlobalValue() => new(typeof(Fusebox.Game.Shell.GlobalValue));

    private FieldInfo[] Fields => type.GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly && IsSupported(f.FieldType)).ToArray();

    private static bool IsSupported(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(bool);

    /// <summary>The typed value for the field, or an error message.</summary>
    public bool TryConvert(string field, string text, out object? value, out string? error)
    {
        value = null;
        var f = Fields.FirstOrDefault(x => x.Name == field);
        if (f == null)
        {
            error = $"{type.Name} has no field '{field}' (fields: {string.Join(", ", Fields.Select(x => x.Name))})";
            return false;
        }
        if (f.FieldType == typeof(string)) value = text;
        else if (f.FieldType == typeof(int))
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
            {
                error = $"{field} is a whole number, not '{text}'";
                return false;
            }
            value = i;
        }
        else
        {
            if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) value = true;
            else if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) value = false;
            else
            {
                error = $"{field} is true or false, not '{text}'";
                return false;
            }
        }
        error = null;
        return true;
    }

    /// <summary>Sets every pair in order; stops at the first that cannot be set.</summary>
    public bool TryApply(IEnumerable<KeyValuePair<string, string>> pairs, out string? error)
    {
        foreach (var (field, text) in pairs)
        {
            if (!TryConvert(field, text, out var value, out error)) return false;
            type.GetField(field, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, value);
        }
        error = null;
        return true;
    }
}
