/// <summary>Purchase limits of the currencies.</summary>
public class currencyBuyTableEx : currencyBuyTable
{
    /// <summary>The largest <c>buyNum</c> among the rows of that currency; 0 when it has none.</summary>
    public static int GetMaxCount(int _id)
    {
        var max = 0;
        foreach (var sn in _SnList)
        {
            var row = Get(sn);
            if (row != null && row.type == _id && row.buyNum > max)
                max = row.buyNum;
        }
        return max;
    }
}
