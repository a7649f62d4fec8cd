using System.Globalization;

/// <summary>Short texts for currency amounts.</summary>
public static class NumberUtils
{
    private static readonly (long Threshold, float Divisor, string Suffix)[] Units =
    {
        (10_000, 1_000f, "K"),
        (1_000_000, 1_000_000f, "M"),
        (1_000_000_000, 1_000_000_000f, "B"),
    };

    /// <summary>
    /// 9999 stays "9999"; 15000 is "15K", 15500 "15.5K", 2000000 "2M". An amount that rounds up to 1000 of a
    /// unit is shown in the next unit (999999 is "1M").
    /// </summary>
    public static string GetCurrencyString(long value)
    {
        var unit = -1;
        for (var i = Units.Length - 1; i >= 0; i--)
        {
            if (value >= Units[i].Threshold)
            {
                unit = i;
                break;
            }
        }
        if (unit < 0)
            return value.ToString(CultureInfo.InvariantCulture);

        var text = Quotient(value, unit);
        if (unit + 1 < Units.Length && float.Parse(text, CultureInfo.InvariantCulture) >= 1000f)
        {
            unit++;
            text = Quotient(value, unit);
        }
        return text.Replace(".0", "") + Units[unit].Suffix;
    }

    private static string Quotient(long value, int unit) =>
        ((float)value / Units[unit].Divisor).ToString("0.0", CultureInfo.InvariantCulture);
}
