using System;
using System.Collections.Generic;
using System.Globalization;
using Zorvane.Core.Runtime;

/// <summary>
/// The player-visible texts by int key; most name and description columns of the other tables hold such keys.
/// It loads itself on its first lookup, and tries again on every lookup while it is still empty.
/// </summary>
public class languageTable : BaseData, ITableData<languageTable>
{
    public static string filePath = "/languageTable";
    public static Dictionary<int, BaseData> _Dic = new Dictionary<int, BaseData>();
    public static List<int> _SnList = new List<int>();

    public string value = "";

    public static int Count => _SnList.Count;

    public static void Load(string path) => TableStore<languageTable>.Load(path);

    public static languageTable? Get(int key) => TableStore<languageTable>.Get(key);

    public static languageTable? GetByIndex(int Index) => TableStore<languageTable>.GetByIndex(Index);

    /// <summary>The text of <paramref name="key"/>, or "".</summary>
    public static string GetString(int key)
    {
        if (_Dic.Count == 0)
            Load(PathHelper.DataConfigDirPath);
        return _Dic.TryGetValue(key, out var row) && row is languageTable text ? text.value : "";
    }

    /// <summary>The text in the UI's colour markup, or the plain text when no colour is given.</summary>
    public static string GetString(int key, string? _color)
    {
        if (string.IsNullOrEmpty(_color))
            return GetString(key);
        return string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", _color, GetString(key));
    }

    public static string GetStringFormat(int key, string _var1) => Format(key, _var1);

    public static string GetStringFormat(int key, string _var1, string _var2) => Format(key, _var1, _var2);

    public static string GetStringFormat(int key, string _var1, string _var2, string _var3) => Format(key, _var1, _var2, _var3);

    /// <summary>A text whose placeholders do not fit the arguments is data gone wrong: logged and shown unformatted.</summary>
    private static string Format(int key, params object[] args)
    {
        var text = GetString(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Logman.LogError("language text " + key + " does not fit " + args.Length + " argument(s): " + text);
            return text;
        }
    }

    static string ITableData<languageTable>.FilePath => filePath;
    static Dictionary<int, BaseData> ITableData<languageTable>.Rows => _Dic;
    static List<int> ITableData<languageTable>.Keys => _SnList;
    static languageTable ITableData<languageTable>.ReadCells(ref TableRow cells) => new languageTable { value = cells.Text() };
}
