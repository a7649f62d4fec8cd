/*
 * Holds the role's state as the server last reported it and answers what the player has, may still
 * buy and starts with. Init parses the built-in attributes from the parameter table and registers
 * three message ids. After that, data arrives through SetRoleData at login and ReceiveMsg during
 * play, and both write through the same setters. Currencies and purchase counts are lists searched
 * by key, with one entry per key kept by those setters. Player reads the results for cost checks
 * and attribute totals.
 */
using System.Collections.Generic;
using System.Globalization;
using OrvGame.Message;

/// <summary>The role: its fields, currencies and their purchase counts, sign-in, and the hero's built-in attributes.</summary>
public class RolePart : BasePart
{
    public const string DefaultName = "我是青蓑客";
    /// <summary>
    /// Stands until a role record arrives and again after ClearClientData, so
    /// EquipGridData.IsLevelUP compares its required level with 4 in that state.
    /// </summary>
    public const int DefaultLevel = 4;

    /// <summary>
    /// 0 means no role is held; Player.InitClient compares it with the incoming id to decide
    /// whether the parts must be cleared first.
    /// </summary>
    public long playerId;
    public int level = DefaultLevel;
    public string name = DefaultName;
    public int profession;
    public int sex;
    public int power;
    public int bagOpenNum;
    public int signNum;
    public bool isDaySign;
    public List<DLongData> currencieList = new List<DLongData>();
    public List<DIntDataExInt> currencieBuyList = new List<DIntDataExInt>();
    /// <summary>
    /// Comes from the parameter table, not the server; empty until Init, so GetBaseAttribute gives
    /// 0 before then.
    /// </summary>
    public SIntDataExFloat[] initialAttribute = System.Array.Empty<SIntDataExFloat>();

    public int SignNum
    {
        get => signNum;
        set => signNum = value;
    }

    public override void Init()
    {
        initialAttribute = ParseAttributes(paramTable.roleI_suoyike_initialAttribute);
        AddNetListen(MsgDef.SCRefreshCurrency);
        AddNetListen(MsgDef.SCClickCurrency);
        AddNetListen(MsgDef.SCClickSign);
    }

    /// <summary>
    /// "key:value,..." with a decimal point whatever the device's culture; a pair that does not parse is
    /// logged and left out rather than read as a wrong number.
    /// </summary>
    internal static SIntDataExFloat[] ParseAttributes(string text)
    {
        var list = new List<SIntDataExFloat>();
        foreach (var pair in text.Split(','))
        {
            var pieces = pair.Split(':');
            // "1:2.5,3:x" yields one entry, key 1 with 2.5, and logs "3:x". An empty piece, as
            // after a trailing comma, is logged too. The finite check is needed because TryParse
            // accepts NaN and infinity, which would spoil every sum they enter.
            if (pieces.Length == 2
                && int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var key)
                && float.TryParse(pieces[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
                && float.IsFinite(value))
                list.Add(new SIntDataExFloat { key = key, value = value });
            else
                Logman.LogError("initial attribute \"" + pair + "\" is not key:value");
        }
        return list.ToArray();
    }

    public void SetRoleData(RolePartMO? data)
    {
        if (data == null)
            return;
        playerId = data.PlayerId;
        level = data.Level;
        name = data.Name ?? "";
        sex = data.Sex;
        power = data.Power;
        profession = data.Profession;
        bagOpenNum = data.BagOpenNum;
        signNum = data.SignNum;
        isDaySign = data.IsDaySign;
        // Both lists merge: a key the record leaves out keeps its earlier value, so only
        // ClearClientData removes entries.
        SetCurrenice(data.CurrencieList);
        SetCurreniceBuyList(data.CurrencieByuNumList);
    }

    /// <summary>
    /// The value is the new balance, not a change: 100 followed by 40 leaves 40.
    /// </summary>
    public void SetCurrenice(int type, long value)
    {
        foreach (var entry in currencieList)
        {
            if (entry.key == type)
            {
                entry.value = value;
                return;
            }
        }
        currencieList.Add(new DLongData(type, value));
    }

    public void SetCurrenice(CurrencieMO? data)
    {
        if (data != null)
            SetCurrenice(data.Type, data.Value);
    }

    public void SetCurrenice(List<CurrencieMO>? list)
    {
        if (list == null)
            return;
        foreach (var data in list)
            SetCurrenice(data);
    }

    public void SetCurreniceBuyCount(int id, int value)
    {
        foreach (var entry in currencieBuyList)
        {
            if (entry.key == id)
            {
                entry.value = value;
                return;
            }
        }
        // The limit is looked up once, when the entry is made; later updates change only the
        // count.
        currencieBuyList.Add(new DIntDataExInt(id, value, currencyBuyTableEx.GetMaxCount(id)));
    }

    public void SetCurreniceBuyList(List<DIntMO>? list)
    {
        if (list == null)
            return;
        foreach (var data in list)
            if (data != null)
                SetCurreniceBuyCount(data.Key, data.Value);
    }

    public long GetCurrenice(int type)
    {
        foreach (var entry in currencieList)
            if (entry.key == type)
                return entry.value;
        return 0;
    }

    public int GetCurreniceBuyCount(int id) => FindBuy(id)?.value ?? 0;

    /// <summary>
    /// Limit less count: a limit of 5 with 2 bought gives 3. An id without an entry gives 0.
    /// </summary>
    public int GetCurreniceLeftBuyCount(int id)
    {
        var entry = FindBuy(id);
        return entry == null ? 0 : entry.exValue - entry.value;
    }

    /// <summary>The first built-in attribute of that key (an attribute kind or an attribute table key); 0 when none.</summary>
    public float GetBaseAttribute(int type)
    {
        // EquipGridPart.GetAttribute converts its argument the same way, so
        // Player.GetAttributeValue adds two figures for the same key.
        var key = attributeTableEx.TableKey(type);
        foreach (var entry in initialAttribute)
            if (entry.key == key)
                return entry.value;
        return 0;
    }

    /// <summary>
    /// State is written before the event is raised, so a listener that reads this part back sees
    /// the new values.
    /// </summary>
    public override void ReceiveMsg(object msg)
    {
        switch (msg)
        {
            case SCRefreshCurrency refresh:
                SetCurrenice(refresh.Type, refresh.Value);
                CallEvent(EventDefine.UI_DATA_EVENT_RESOURCEBAR_REFRESH, null);
                break;
            case SCClickCurrency click:
                SetCurreniceBuyCount(click.Type, click.Value);
                CallEvent(EventDefine.UI_DATA_EVENT_CURRENCY_BUY_REFRESH, null);
                break;
            case SCClickSign sign:
                signNum = sign.NowSignNum;
                isDaySign = sign.IsDaySign;
                CallEvent(EventDefine.UI_DATA_EVENT_DAILYSIGN_REFRESH, null);
                break;
        }
    }

    /// <summary>
    /// Leaves initialAttribute alone: it belongs to no role, and SetRoleData would not refill it.
    /// </summary>
    internal override void ClearClientData()
    {
        playerId = 0;
        level = DefaultLevel;
        name = DefaultName;
        profession = 0;
        sex = 0;
        power = 0;
        bagOpenNum = 0;
        signNum = 0;
        isDaySign = false;
        currencieList.Clear();
        currencieBuyList.Clear();
    }

    private DIntDataExInt? FindBuy(int id)
    {
        foreach (var entry in currencieBuyList)
            if (entry.key == id)
                return entry;
        return null;
    }
}
