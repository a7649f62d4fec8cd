using System.Globalization;

/// <summary>Short texts for currency amounts.</summary>
public static class NumberUtils
{
    /// <summary>
    /// 9999 stays "9999"; 15000 is "15K", 15500 "15.5K", 2000000 "2M". The unit is chosen by the amount before
    /// rounding, so 999999 is "1000K".
    /// </summary>
    public static string GetCurrencyString(long value)
    {
        float quotient;
        string suffix;
        if (value >= 1_000_000_000)
            (quotient, suffix) = (value / 1_000_000_000f, "B");
        else if (value >= 1_000_000)
            (quotient, suffix) = (value / 1_000_000f, "M");
        else if (value >= 10_000)
            (quotient, suffix) = (value / 1_000f, "K");
        else
            return value.ToString(CultureInfo.InvariantCulture);
        return quotient.ToString("0.0", CultureInfo.InvariantCulture).Replace(".0", "") + suffix;
    }
}
