using System.Globalization;
using Engine;
using Engine.Ui;
using Zorvane;

/// <summary>Helpers several panels share: unlock hints, greying out a widget, and cost and reward entries.</summary>
public static class FunctionUtils
{
    public const string DungeonUnlockText = "通关{0}后解锁";

    /// <summary>
    /// The hint of the first dungeon condition ("2:a:dungeon") of a list "type:a:b,..."; "" when there is none.
    /// A dungeon condition without its dungeon field, or naming a dungeon the table lacks, is passed over.
    /// </summary>
    public static string GetUnLockString(string? condition)
    {
        if (string.IsNullOrEmpty(condition))
            return "";
        foreach (var entry in condition.Split(','))
        {
            var fields = entry.Split(':');
            if (!TryInt(fields[0], out var type) || type != RoleConditionType.Dungeon)
                continue;
            var dungeon = fields.Length >= 3 && TryInt(fields[2], out var sn) ? dungeonTable.Get(sn) : null;
            if (dungeon == null)
            {
                Logman.LogError("unlock condition \"" + entry + "\" names no dungeon of the table");
                continue;
            }
            return string.Format(CultureInfo.InvariantCulture, DungeonUnlockText, dungeon.dungeonName2);
        }
        return "";
    }

    /// <summary>
    /// Shows a widget grey or in its own colours through the grey effect on it or below it (added only to grey);
    /// with <paramref name="unClick"/> the object's own button works exactly when it is not grey.
    /// </summary>
    public static void SetUIGray(SceneObject? obj, bool gray, bool unClick)
    {
        if (obj == null)
            return;
        var effect = obj.GetComponentInChildren<ImageGray>(true);
        if (effect == null && gray)
            effect = obj.AddComponent<ImageGray>();
        if (effect != null)
            effect.grayScaleAmount = gray ? ImageGray.Gray : ImageGray.Normal;
        if (unClick)
        {
            var button = obj.GetComponent<Button>();
            if (button != null)
                button.interactable = !gray;
        }
    }

    /// <summary>The first entry with a key and an amount above 0; null when none.</summary>
    public static DLongDataExInt? GetFisrtData(DLongDataExInt[]? dataArray)
    {
        if (dataArray == null)
            return null;
        foreach (var data in dataArray)
            if (data != null && data.key > 0 && data.value > 0)
                return data;
        return null;
    }

    /// <summary>The display name of a currency or item entry; "" for another kind or a missing row.</summary>
    public static string GetItemName(DLongDataExInt? data)
    {
        if (data == null)
            return "";
        if (data.exValue == CostRewardType.Currency)
        {
            var currency = currencyTable.Get(data.key);
            return currency == null ? "" : languageTable.GetString(currency.name);
        }
        if (data.exValue == CostRewardType.Item)
        {
            var item = ItemTable.Get(data.key);
            return item == null ? "" : languageTable.GetString(item.name);
        }
        return "";
    }

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
