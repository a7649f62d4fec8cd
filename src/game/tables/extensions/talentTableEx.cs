using System.Collections.Generic;

/// <summary>A secret book's talent tree, attribute totals and total level, over the loaded talent table.</summary>
public class talentTableEx : talentTable
{
    public const int LayerCount = 8;
    public const int PlaceCount = 3;

    /// <summary>
    /// Eight layers of three talent keys (0 for an empty place); a layer without talents is null. A talent
    /// whose layer or position is outside the tree is logged and left out.
    /// </summary>
    public static int[]?[] GetTalentTree(int _secretId)
    {
        var tree = new int[]?[LayerCount];
        foreach (var row in RowsOf(_secretId))
        {
            if (row.layer < 1 || row.layer > LayerCount || row.position < 1 || row.position > PlaceCount)
            {
                Logman.LogError("talent " + row.sn + " at layer " + row.layer + ", position " + row.position + " has no place in the tree");
                continue;
            }
            var layer = tree[row.layer - 1] ??= new int[PlaceCount];
            layer[row.position - 1] = row.sn;
        }
        return tree;
    }

    /// <summary>The book's total bonus of an attribute (a table key or an attribute kind).</summary>
    public static float GetTalentAttribute(int _secretId, int _attribute)
    {
        var key = attributeTableEx.TableKey(_attribute);
        float total = 0;
        foreach (var row in RowsOf(_secretId))
            if (row.attribute.key == key)
                total += row.attribute.value;
        return total;
    }

    public static int GetTotalLevel(int _secretId)
    {
        var total = 0;
        foreach (var row in RowsOf(_secretId))
            total += row.talentMaxLevel;
        return total;
    }

    // The book's talents in file order.
    private static IEnumerable<talentTable> RowsOf(int secretId)
    {
        for (var i = 1; i <= Count; i++)
        {
            var row = GetByIndex(i);
            if (row != null && row.secretId == secretId)
                yield return row;
        }
    }
}
