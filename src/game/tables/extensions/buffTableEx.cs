using System.Globalization;

/// <summary>The description of a buff used as a rerolled equipment attribute.</summary>
public class buffTableEx : buffTable
{
    /// <summary>The buff's description with the value written by its display type; "" for an unknown buff.</summary>
    public static string GetDescribe(int _id, float _value)
    {
        var row = Get(_id);
        if (row == null)
        {
            Logman.LogError("buff " + _id + " has no buffTable row");
            return "";
        }
        return languageTable.GetStringFormat(row.buffDescribe, ValueText(row.displayType, _value));
    }

    // Products stay 32-bit floats: 0.57 * 100 is 57 there and 56.99... in double.
    private static string ValueText(int displayType, float value)
    {
        var percent = value * 100f;
        switch (displayType)
        {
            case 1: return ((long)value).ToString(CultureInfo.InvariantCulture);
            case 2: return ((long)percent).ToString(CultureInfo.InvariantCulture) + "%";
            case 3: return value.ToString("0.0", CultureInfo.InvariantCulture);
            case 4: return percent.ToString("0.0", CultureInfo.InvariantCulture) + "%";
            default: return "";
        }
    }
}
