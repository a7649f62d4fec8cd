// What the player brings into a fight: the role's attributes with what it built outside a run, on the fight's scale.

namespace OrvGame.Fight;

/// <summary>
/// The player's hit points, attack, defence and critical rate as the fight plays them. The role's own numbers
/// (its built-in attributes, the worn items' base attributes times their grid's enhancement and their wash
/// attributes at their values, and the learned talents' attributes times their levels) are read from the player model, then put on the fight's scale: a role
/// with nothing built fights with <see cref="NewRole"/>, and each attribute grows in proportion to the role's
/// own (the critical rate by what is added to it). Without a player a fight has the new role's numbers.
/// </summary>
public readonly record struct FightStrength(float Hp, float Attack, float Defence, float CritRate)
{
    /// <summary>A role with nothing built: the numbers the sample dungeons are tuned for.</summary>
    public static readonly FightStrength NewRole = new(500, 100, 50, 0.1f);

    /// <summary>The role's own attributes (its scale, not the fight's).</summary>
    public readonly record struct Own(float Hp, float Attack, float Defence, float CritRate);

    public static FightStrength Of(Player? player) => player == null ? NewRole : OnFightScale(BaseOf(player), OwnOf(player));

    /// <summary>The role's built-in attributes, as a role with nothing built has them.</summary>
    public static Own BaseOf(Player player)
    {
        var role = player.rolePart;
        return new Own(role.GetBaseAttribute(AttributeType.HP), role.GetBaseAttribute(AttributeType.Attack),
            role.GetBaseAttribute(AttributeType.Defence), role.GetBaseAttribute(AttributeType.CritRate));
    }

    /// <summary>The role's attributes with its worn, enhanced and washed equipment and its learned talents.</summary>
    public static Own OwnOf(Player player)
    {
        float Total(int kind) => player.rolePart.GetBaseAttribute(kind) + Worn(player, kind) + Washes(player, kind) + Talents(player, kind);
        return new Own(Total(AttributeType.HP), Total(AttributeType.Attack), Total(AttributeType.Defence), Total(AttributeType.CritRate));
    }

    /// <summary>
    /// A built-in attribute of 0 or less gives no scale: that attribute is the new role's plus what was built on
    /// it, unscaled, rather than a division by zero.
    /// </summary>
    public static FightStrength OnFightScale(Own baseline, Own own)
    {
        static float Scaled(float fight, float role, float value) =>
            role > 0 ? fight * Math.Max(0, value) / role : fight + Math.Max(0, value - role);
        var n = NewRole;
        return new FightStrength(
            Math.Max(1, Scaled(n.Hp, baseline.Hp, own.Hp)),
            Scaled(n.Attack, baseline.Attack, own.Attack),
            Scaled(n.Defence, baseline.Defence, own.Defence),
            Math.Clamp(n.CritRate + own.CritRate - baseline.CritRate, 0, 1));
    }

    /// <summary>The worn items' base attributes of a kind, each times its grid's enhancement (1 without a row).</summary>
    private static float Worn(Player player, int kind)
    {
        var key = attributeTableEx.TableKey(kind);
        float total = 0;
        foreach (var grid in player.equipGridPart.equipGridArray)
        {
            if (grid == null || grid.itemId < 1 || grid.baseAttribute == null || grid.baseAttribute.key != key)
                continue;
            var enhance = grid.equipSlotStongData?.attribute ?? 1f;
            total += grid.baseAttribute.value * (enhance > 0 ? enhance : 1f);
        }
        return total;
    }

    /// <summary>
    /// The worn items' wash attributes of a kind at their values: a wash names a buff, whose attribute it adds to.
    /// The grid's enhancement multiplies only the base attribute.
    /// </summary>
    private static float Washes(Player player, int kind)
    {
        var key = attributeTableEx.TableKey(kind);
        float total = 0;
        foreach (var grid in player.equipGridPart.equipGridArray)
        {
            if (grid == null || grid.itemId < 1 || grid.washAttributes == null)
                continue;
            foreach (var wash in grid.washAttributes)
                if (wash != null && buffTable.Get(wash.key) is { } buff && buff.attributeType == key)
                    total += wash.value;
        }
        return total;
    }

    /// <summary>Each learned talent's attribute of a kind times its level, over the books the player owns.</summary>
    private static float Talents(Player player, int kind)
    {
        var key = attributeTableEx.TableKey(kind);
        float total = 0;
        foreach (var book in player.secretPart.secretDic.Values)
        {
            foreach (var (talentId, level) in book.talentDic)
            {
                var row = talentTable.Get(talentId);
                if (row != null && level > 0 && row.attribute != null && row.attribute.key == key)
                    total += row.attribute.value * level;
            }
        }
        return total;
    }
}
