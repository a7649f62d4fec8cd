using System;
using System.Globalization;

/// <summary>
/// Base of every configuration row: the row key <see cref="sn"/> (cell 0) and the cell parsers that every
/// table's load uses. A cell that does not parse gives the kind's zero and logs "Parse data fail", except an
/// empty cell, which gives the zero silently. Numbers are read in the invariant culture whatever the device's.
/// The string forms read their text through the same span forms that the loader uses on cells in place.
/// </summary>
public class BaseData
{
    public const string ParseFailText = "Parse data fail";

    public int sn;

    public static int strToInt32(string str) => strToInt32(str.AsSpan());

    public static void strToInt32(string str, ref int mb) => mb = strToInt32(str.AsSpan());

    public static void strToInt64(string str, ref long mb) => strToInt64(str.AsSpan(), ref mb);

    public static float strToFloat(string str) => strToFloat(str.AsSpan());

    public static void strToFloat(string str, ref float mb) => mb = strToFloat(str.AsSpan());

    public static bool strToBool(string str) => strToBool(str.AsSpan());

    public static void strToBool(string str, ref bool mb) => mb = strToBool(str.AsSpan());

    /// <summary>One element per comma-separated piece, so "" gives [0] and "1,2," gives [1, 2, 0].</summary>
    public static int[] strToInt32Array(string str) => strToInt32Array(str.AsSpan());

    public static void strToInt32Array(string str, ref int[] mb) => mb = strToInt32Array(str.AsSpan());

    public static float[] strToFloatArray(string str) => strToFloatArray(str.AsSpan());

    public static void strToFloatArray(string str, ref float[] mb) => mb = strToFloatArray(str.AsSpan());

    internal static int strToInt32(ReadOnlySpan<char> str)
    {
        if (TryShortDecimal(str, out var quick))
            return quick;
        return int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : Fail<int>(str);
    }

    internal static void strToInt32(ReadOnlySpan<char> str, ref int mb) => mb = strToInt32(str);

    internal static void strToInt64(ReadOnlySpan<char> str, ref long mb)
    {
        if (TryShortDecimal(str, out var quick))
            mb = quick;
        else
            mb = long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : Fail<long>(str);
    }

    /// <summary>NaN and the infinities (also an overflowing exponent) count as bad cells: they would spread into every rule that reads the cell.</summary>
    internal static float strToFloat(ReadOnlySpan<char> str)
    {
        if (TryShortFloat(str, out var quick))
            return quick;
        return float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : Fail<float>(str);
    }

    internal static void strToFloat(ReadOnlySpan<char> str, ref float mb) => mb = strToFloat(str);

    /// <summary>true/false in any case, else an integer (above 0 is true).</summary>
    internal static bool strToBool(ReadOnlySpan<char> str)
    {
        // Most cells are 0 or 1, which no word matches: the short number read answers those first.
        if (TryShortDecimal(str, out var quick))
            return quick > 0;
        if (bool.TryParse(str, out var word))
            return word;
        if (int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return number > 0;
        return Fail<bool>(str);
    }

    internal static void strToBool(ReadOnlySpan<char> str, ref bool mb) => mb = strToBool(str);

    internal static int[] strToInt32Array(ReadOnlySpan<char> str)
    {
        var list = new int[str.Count(',') + 1];
        for (var i = 0; i < list.Length; i++)
            list[i] = strToInt32(NextPiece(ref str));
        return list;
    }

    internal static void strToInt32Array(ReadOnlySpan<char> str, ref int[] mb) => mb = strToInt32Array(str);

    internal static float[] strToFloatArray(ReadOnlySpan<char> str)
    {
        var list = new float[str.Count(',') + 1];
        for (var i = 0; i < list.Length; i++)
            list[i] = strToFloat(NextPiece(ref str));
        return list;
    }

    internal static void strToFloatArray(ReadOnlySpan<char> str, ref float[] mb) => mb = strToFloatArray(str);

    /// <summary>
    /// Most cells are a few plain digits, maybe signed: those are read here, far quicker than the general
    /// parse. Nine digits cannot overflow; anything else (spaces, longer numbers, bad text) takes the general road.
    /// </summary>
    private static bool TryShortDecimal(ReadOnlySpan<char> str, out int value)
    {
        // One digit (0 and 1 above all) is the commonest cell of all.
        if (str.Length == 1 && (uint)(str[0] - '0') <= 9)
        {
            value = str[0] - '0';
            return true;
        }
        value = 0;
        var digits = Unsigned(str, out var negative);
        if (digits.Length == 0 || digits.Length > 9)
            return false;
        var sum = 0;
        foreach (var ch in digits)
        {
            var digit = ch - '0';
            if ((uint)digit > 9)
                return false;
            sum = sum * 10 + digit;
        }
        value = negative ? -sum : sum;
        return true;
    }

    /// <summary>
    /// Short plain decimals ("1.5", "-0.25", "30"): the digits, without the point, as a whole number of at most
    /// 2^24 over a power of ten up to 10^9. Both are exact floats, so one float division rounds the quotient as
    /// the general parse rounds the text. Anything else (exponents, spaces, long digit strings) takes the general road.
    /// </summary>
    private static bool TryShortFloat(ReadOnlySpan<char> str, out float value)
    {
        value = 0;
        var rest = Unsigned(str, out var negative);
        if (rest.Length == 0 || rest.Length > 10)
            return false;
        var mantissa = 0L;
        var digits = 0;
        var point = -1;
        for (var i = 0; i < rest.Length; i++)
        {
            var digit = rest[i] - '0';
            if ((uint)digit <= 9)
            {
                mantissa = mantissa * 10 + digit;
                digits++;
            }
            else if (rest[i] == '.' && point < 0)
                point = i;
            else
                return false;
        }
        if (digits == 0 || mantissa > 1 << 24)
            return false;
        var scale = point < 0 ? 0 : rest.Length - 1 - point;
        var quotient = (float)(int)mantissa / PowersOfTen[scale];
        value = negative ? -quotient : quotient;
        return true;
    }

    /// <summary>The text after one leading sign.</summary>
    private static ReadOnlySpan<char> Unsigned(ReadOnlySpan<char> str, out bool negative)
    {
        negative = str.Length > 0 && str[0] == '-';
        return str.Length > 0 && (negative || str[0] == '+') ? str.Slice(1) : str;
    }

    private static readonly float[] PowersOfTen = { 1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f };

    /// <summary>The text up to the next comma (or the end), leaving the rest after that comma in <paramref name="rest"/>.</summary>
    private static ReadOnlySpan<char> NextPiece(ref ReadOnlySpan<char> rest)
    {
        // Pieces are a few characters: a plain scan is quicker than setting up a vector search for each.
        var comma = 0;
        while (comma < rest.Length && rest[comma] != ',')
            comma++;
        var piece = rest.Slice(0, comma);
        rest = comma < rest.Length ? rest.Slice(comma + 1) : ReadOnlySpan<char>.Empty;
        return piece;
    }

    private static T Fail<T>(ReadOnlySpan<char> str) where T : struct
    {
        if (str.Length > 0)
            Logman.LogError(ParseFailText);
        return default;
    }
}
