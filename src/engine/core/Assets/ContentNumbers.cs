using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Numbers read from content files, text or JSON. One rule for every decoder: a number that does not parse, does
/// not fit its type or is not finite makes the asset damaged. The text readers throw <see cref="FormatException"/>,
/// which each decoder reports with its file and line, never an <see cref="OverflowException"/> that escapes it;
/// the JSON readers answer false, and the decoder names the file and the value's path.
/// </summary>
public static class ContentNumbers
{
    /// <summary>A whole number in the invariant culture.</summary>
    public static int Int(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException("not a whole number of 32 bits: " + Shown(text));

    /// <summary>A finite number in the invariant culture ("1e999", "NaN" and "Infinity" are damage, not values).</summary>
    public static float Float(string text) =>
        IsFloat(text, out var value) ? value : throw new FormatException("not a finite number: " + Shown(text));

    /// <summary>Whether the text is a number <see cref="Float"/> reads.</summary>
    public static bool IsFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A JSON number that is a whole number of 32 bits (not 1.5, not 2147483648, not "1").</summary>
    public static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    /// <summary>A JSON number that is whole and fits <typeparamref name="T"/> (long, short, byte, uint, …).</summary>
    public static bool TryWhole<T>(JsonNode? node, out T value) where T : struct, System.Numerics.IBinaryInteger<T>
    {
        value = default;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    /// <summary>A JSON number that stays finite as a float (1e39 would read as infinity).</summary>
    public static bool TryFloat(JsonNode? node, out float value)
    {
        value = 0;
        if (!TryDouble(node, out var d) || !float.IsFinite((float)d))
            return false;
        value = (float)d;
        return true;
    }

    /// <summary>A JSON number that is finite as a double (1e400 would read as infinity).</summary>
    public static bool TryDouble(JsonNode? node, out double value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value) && double.IsFinite(value);
    }

    // A damaged line can be megabytes long: the message shows its start.
    private static string Shown(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
