using System.Globalization;

/// <summary>
/// Base of every configuration row: the row key <see cref="sn"/> (cell 0) and the cell parsers that every
/// table's load uses. A cell that does not parse gives the kind's zero and logs "Parse data fail", except an
/// empty cell, which gives the zero silently. Numbers are read in the invariant culture whatever the device's.
/// </summary>
public class BaseData
{
    public const string ParseFailText = "Parse data fail";

    public int sn;

    public static int strToInt32(string str)
    {
        var value = 0;
        strToInt32(str, ref value);
        return value;
    }

    public static void strToInt32(string str, ref int mb)
    {
        mb = int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : Fail<int>(str);
    }

    public static void strToInt64(string str, ref long mb)
    {
        mb = long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : Fail<long>(str);
    }

    public static float strToFloat(string str)
    {
        var value = 0f;
        strToFloat(str, ref value);
        return value;
    }

    /// <summary>NaN and the infinities (also an overflowing exponent) count as bad cells: they would spread into every rule that reads the cell.</summary>
    public static void strToFloat(string str, ref float mb)
    {
        mb = float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : Fail<float>(str);
    }

    public static bool strToBool(string str)
    {
        var value = false;
        strToBool(str, ref value);
        return value;
    }

    /// <summary>true/false in any case, else an integer (above 0 is true).</summary>
    public static void strToBool(string str, ref bool mb)
    {
        if (bool.TryParse(str, out var word))
            mb = word;
        else if (int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            mb = number > 0;
        else
            mb = Fail<bool>(str);
    }

    /// <summary>One element per comma-separated piece, so "" gives [0] and "1,2," gives [1, 2, 0].</summary>
    public static int[] strToInt32Array(string str)
    {
        var pieces = (str ?? "").Split(',');
        var list = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
            strToInt32(pieces[i], ref list[i]);
        return list;
    }

    public static void strToInt32Array(string str, ref int[] mb) => mb = strToInt32Array(str);

    public static float[] strToFloatArray(string str)
    {
        var pieces = (str ?? "").Split(',');
        var list = new float[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
            list[i] = strToFloat(pieces[i]);
        return list;
    }

    public static void strToFloatArray(string str, ref float[] mb) => mb = strToFloatArray(str);

    private static T Fail<T>(string? str) where T : struct
    {
        if (!string.IsNullOrEmpty(str))
            Logman.LogError(ParseFailText);
        return default;
    }
}
