// What the player brings into a fight: the role's attributes with what it built outside a run, on the fight's scale.

namespace OrvGame.Fight;

/// <summary>
/// The player's numbers as the fight plays them: hit points, attack and defence, the critical and dodge rates, and
/// three shares no attribute row holds, which only washes give: attack speed (the attack interval divided by one
/// plus it), life steal (that share of the damage dealt heals) and damage reduction (that share of the damage taken
/// is cut). The role's own numbers (its built-in attributes, the worn items' base attributes times their grid's
/// enhancement and their wash attributes at their values, and the learned talents' attributes times their levels)
/// are read from the player model, then put on the fight's scale: a role with nothing built fights with
/// <see cref="NewRole"/>, hit points, attack and defence grow in proportion to the role's own, and the rates and
/// shares by what is added to them. Without a player a fight has the new role's numbers.
/// </summary>
public readonly record struct FightStrength(float Hp, float Attack, float Defence, float CritRate,
    float DodgeRate = 0, float AttackSpeed = 0, float LifeSteal = 0, float DamageReduction = 0)
{
    /// <summary>A role with nothing built: the numbers the sample dungeons are tuned for.</summary>
    public static readonly FightStrength NewRole = new(500, 100, 50, 0.1f);

    /// <summary>The role's own attributes and shares (its scale, not the fight's).</summary>
    public readonly record struct Own(float Hp, float Attack, float Defence, float CritRate,
        float DodgeRate = 0, float AttackSpeed = 0, float LifeSteal = 0, float DamageReduction = 0);

    /// <summary>What a wash adds to, by its buff row: an attribute of its kind, or one of the fight's shares.</summary>
    public enum WashEffect
    {
        None,
        Attribute,
        AttackSpeed,
        LifeSteal,
        DamageReduction,
    }

    // The buff rows' effect types: a flat amount or a rate on the attribute the row names, the attack speed, and a
    // share on the attribute the row names (hit points: a share of the damage dealt; defence: of the damage taken).
    private const int FlatEffect = 1;
    private const int RateEffect = 2;
    private const int SpeedEffect = 3;
    private const int ShareEffect = 4;

    public static FightStrength Of(Player? player) => player == null ? NewRole : OnFightScale(BaseOf(player), OwnOf(player));

    /// <summary>The role's built-in attributes, as a role with nothing built has them (no shares).</summary>
    public static Own BaseOf(Player player)
    {
        var role = player.rolePart;
        return new Own(role.GetBaseAttribute(AttributeType.HP), role.GetBaseAttribute(AttributeType.Attack),
            role.GetBaseAttribute(AttributeType.Defence), role.GetBaseAttribute(AttributeType.CritRate),
            role.GetBaseAttribute(AttributeType.DodgeRate));
    }

    /// <summary>The role's attributes and shares with its worn, enhanced and washed equipment and its learned talents.</summary>
    public static Own OwnOf(Player player)
    {
        var washes = Washes(player);
        float Total(int kind) => player.rolePart.GetBaseAttribute(kind) + Worn(player, kind) + washes.Of(kind) + Talents(player, kind);
        return new Own(Total(AttributeType.HP), Total(AttributeType.Attack), Total(AttributeType.Defence), Total(AttributeType.CritRate),
            Total(AttributeType.DodgeRate), washes.AttackSpeed, washes.LifeSteal, washes.DamageReduction);
    }

    /// <summary>
    /// A built-in attribute of 0 or less gives no scale: that attribute is the new role's plus what was built on
    /// it, unscaled, rather than a division by zero. Rates and damage reduction stay within 0 to 1.
    /// </summary>
    public static FightStrength OnFightScale(Own baseline, Own own)
    {
        static float Scaled(float fight, float role, float value) =>
            role > 0 ? fight * Math.Max(0, value) / role : fight + Math.Max(0, value - role);
        static float Added(float fight, float role, float value) => fight + value - role;
        var n = NewRole;
        return new FightStrength(
            Math.Max(1, Scaled(n.Hp, baseline.Hp, own.Hp)),
            Scaled(n.Attack, baseline.Attack, own.Attack),
            Scaled(n.Defence, baseline.Defence, own.Defence),
            Math.Clamp(Added(n.CritRate, baseline.CritRate, own.CritRate), 0, 1),
            Math.Clamp(Added(n.DodgeRate, baseline.DodgeRate, own.DodgeRate), 0, 1),
            Math.Max(0, Added(n.AttackSpeed, baseline.AttackSpeed, own.AttackSpeed)),
            Math.Max(0, Added(n.LifeSteal, baseline.LifeSteal, own.LifeSteal)),
            Math.Clamp(Added(n.DamageReduction, baseline.DamageReduction, own.DamageReduction), 0, 1));
    }

    /// <summary>
    /// What a wash of a buff adds to, as its row says: a flat amount or a rate (effect types 1 and 2) adds to the
    /// attribute kind the row names; effect type 3 is the attack speed; effect type 4 is a share, of the damage
    /// dealt back as hit points when the row names hit points, of the damage taken cut when it names defence.
    /// Anything else counts for nothing (<see cref="WashEffect.None"/>).
    /// </summary>
    public static (WashEffect Effect, int Kind) EffectOf(buffTable buff)
    {
        var kind = attributeTableEx.GetTypeOfRow(buff.attributeType);
        switch (buff.effectType)
        {
            case FlatEffect or RateEffect when kind != 0:
                return (WashEffect.Attribute, kind);
            case SpeedEffect:
                return (WashEffect.AttackSpeed, 0);
            case ShareEffect when kind == AttributeType.HP:
                return (WashEffect.LifeSteal, 0);
            case ShareEffect when kind == AttributeType.Defence:
                return (WashEffect.DamageReduction, 0);
            default:
                return (WashEffect.None, 0);
        }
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

    /// <summary>The worn items' washes summed by what they add to.</summary>
    private sealed class WashTotals
    {
        public readonly Dictionary<int, float> Attributes = new();
        public float AttackSpeed;
        public float LifeSteal;
        public float DamageReduction;

        public float Of(int kind) => Attributes.GetValueOrDefault(kind);
    }

    /// <summary>
    /// The worn items' wash attributes at their values, each on what its buff row says; the grid's enhancement
    /// multiplies only the base attribute. A wash of a buff that the tables lack or that counts for nothing is
    /// logged and left out.
    /// </summary>
    private static WashTotals Washes(Player player)
    {
        var totals = new WashTotals();
        foreach (var grid in player.equipGridPart.equipGridArray)
        {
            if (grid == null || grid.itemId < 1 || grid.washAttributes == null)
                continue;
            foreach (var wash in grid.washAttributes)
            {
                if (wash == null || wash.key < 1)
                    continue;
                var buff = buffTable.Get(wash.key);
                var (effect, kind) = buff == null ? (WashEffect.None, 0) : EffectOf(buff);
                switch (effect)
                {
                    case WashEffect.Attribute:
                        totals.Attributes[kind] = totals.Of(kind) + wash.value;
                        break;
                    case WashEffect.AttackSpeed:
                        totals.AttackSpeed += wash.value;
                        break;
                    case WashEffect.LifeSteal:
                        totals.LifeSteal += wash.value;
                        break;
                    case WashEffect.DamageReduction:
                        totals.DamageReduction += wash.value;
                        break;
                    default:
                        Logman.LogWarning("Fight: wash buff " + wash.key + " of item " + grid.itemId
                            + (buff == null ? " has no buffTable row" : " (effect " + buff.effectType + " on attribute " + buff.attributeType + ") means nothing in a fight")
                            + "; it counts for nothing");
                        break;
                }
            }
        }
        return totals;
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
