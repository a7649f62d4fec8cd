using OrvGame.Message;

/// <summary>The client's copy of the player's state, which the server owns: eight data parts filled by its messages.</summary>
public class Player
{
    public BagPart bagPart = null!;
    public RolePart rolePart = null!;
    public EquipGridPart equipGridPart = null!;
    public ShopPart shopPart = null!;
    public SecretPart secretPart = null!;
    public SkillPart skillPart = null!;
    public RewardPart rewardPart = null!;
    public SystemPart systemPart = null!;

    /// <summary>Makes the parts and lets each register its message ids; once per run, after the tables have loaded.</summary>
    public void Init()
    {
        Regsiter();
        foreach (var part in Parts())
            part.Init();
    }

    /// <summary>
    /// Takes the server's init record of a login. A second init of the same role merges into what the parts hold
    /// (the bag is replaced, grids and shops sent are overwritten, currencies and buy counts are merged, nothing
    /// else is removed). An init of another role drops everything the earlier one left first, so none of the
    /// first role's goods, skills or rewards show as the second's.
    /// </summary>
    public void InitClient(InitClientMO? data)
    {
        if (bagPart == null)
        {
            Logman.LogError("init record before the player's parts exist: ignored");
            return;
        }
        if (data == null)
            return;
        var role = data.Role?.PlayerId ?? 0;
        if (rolePart.playerId != 0 && role != rolePart.playerId)
        {
            Logman.Log("init of role " + role + " after role " + rolePart.playerId + ": the earlier role's data is dropped");
            foreach (var part in Parts())
                part.ClearClientData();
        }
        rolePart.SetRoleData(data.Role);
        bagPart.InitBagData(data.Bag);
        equipGridPart.InitEquipGridData(data.EquipList);
        shopPart.InitBagData(data.ShopList);
    }

    /// <summary>The role's built-in value plus the worn items' base attributes of that attribute; wash attributes do not count.</summary>
    public float GetAttributeValue(int attributeType) =>
        rolePart.GetBaseAttribute(attributeType) + equipGridPart.GetAttribute(attributeType);

    /// <summary>-1 when the player can pay every entry, else the kind of the first entry that cannot be paid.</summary>
    public int CheckCostItemValue(DLongDataExInt[]? costs)
    {
        if (costs == null)
            return -1;
        foreach (var cost in costs)
        {
            if (cost == null || cost.key < 1)
                continue;
            if (cost.exValue == CostRewardType.Currency && rolePart.GetCurrenice(cost.key) < cost.value)
                return CostRewardType.Currency;
            if (cost.exValue == CostRewardType.Item && bagPart.getNumByType(cost.key) < cost.value)
                return CostRewardType.Item;
        }
        return -1;
    }

    private void Regsiter()
    {
        bagPart = new BagPart();
        rolePart = new RolePart();
        equipGridPart = new EquipGridPart();
        shopPart = new ShopPart();
        secretPart = new SecretPart();
        skillPart = new SkillPart();
        rewardPart = new RewardPart();
        systemPart = new SystemPart();
    }

    private BasePart[] Parts() =>
        new BasePart[] { bagPart, rolePart, equipGridPart, shopPart, secretPart, skillPart, rewardPart, systemPart };
}
