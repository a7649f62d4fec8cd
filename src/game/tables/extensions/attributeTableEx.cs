using System.Globalization;

/// <summary>
/// The one map between attribute kinds (<see cref="AttributeType"/>) and attribute table rows, by the row's
/// <c>enumName</c>, and the attribute texts. Attribute keys elsewhere (the hero's built-in attributes, equipment,
/// talents) are table keys; callers that hold a kind go through <see cref="TableKey"/>.
/// </summary>
public class attributeTableEx : attributeTable
{
    // Each kind's constant name is the enumName of its row.
    private static readonly (string Name, int Type)[] Kinds =
    {
        (nameof(AttributeType.Attack), AttributeType.Attack),
        (nameof(AttributeType.Defence), AttributeType.Defence),
        (nameof(AttributeType.HP), AttributeType.HP),
        (nameof(AttributeType.CritRate), AttributeType.CritRate),
        (nameof(AttributeType.CritDamage), AttributeType.CritDamage),
        (nameof(AttributeType.DodgeRate), AttributeType.DodgeRate),
    };

    /// <summary>The row of an attribute kind; null when the kind is unknown or no row carries its name.</summary>
    public static attributeTable? GetRowOfType(int attributeType)
    {
        foreach (var kind in Kinds)
            if (kind.Type == attributeType)
                return Get(K.enumName, kind.Name);
        return null;
    }

    /// <summary>The attribute kind of a row's key; 0 when the row is missing or names no kind.</summary>
    public static int GetTypeOfRow(int sn)
    {
        var row = Get(sn);
        if (row == null)
            return 0;
        foreach (var kind in Kinds)
            if (kind.Name == row.enumName)
                return kind.Type;
        return 0;
    }

    /// <summary>
    /// The table key of an attribute given either as a table key or as a kind: a key the table holds stands as
    /// it is, a kind becomes its row's key, anything else is returned unchanged.
    /// </summary>
    public static int TableKey(int attribute)
    {
        if (Get(attribute) != null)
            return attribute;
        return GetRowOfType(attribute)?.sn ?? attribute;
    }

    /// <summary>The row of an attribute given as a table key or as a kind.</summary>
    public static attributeTable? GetRow(int attribute) => Get(TableKey(attribute));

    /// <summary>The text of <c>_data.value</c> times <paramref name="_fix"/> of attribute <c>_data.key</c>.</summary>
    public static string GetString(DIntData _data, float _fix, bool onlyValue)
    {
        float value = (float)_data.value * _fix;
        return GetString(_data.key, value, onlyValue);
    }

    /// <summary>
    /// The value as a whole number (a half to the even neighbour), times 100 with "%" unless the attribute is of
    /// type 1; with the label and ":" in front unless <paramref name="onlyValue"/>. "" for an unknown attribute.
    /// </summary>
    public static string GetString(int _key, float _value, bool onlyValue)
    {
        var row = FindRow(_key);
        if (row == null)
            return "";
        float shown = row.type == 1 ? _value : _value * 100f;
        var text = ((long)System.MathF.Round(shown, System.MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
        if (row.type != 1)
            text += "%";
        return onlyValue ? text : languageTable.GetString(row.comment) + ":" + text;
    }

    /// <summary>The label of an attribute; "" for an unknown one.</summary>
    public static string GetString(int _key)
    {
        var row = FindRow(_key);
        return row == null ? "" : languageTable.GetString(row.comment);
    }

    private static attributeTable? FindRow(int attribute)
    {
        var row = GetRow(attribute);
        if (row == null)
            Logman.LogError("attribute " + attribute + " has no attributeTable row");
        return row;
    }
}
