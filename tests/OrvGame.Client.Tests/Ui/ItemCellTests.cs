/*
 * Drives the item, cost and currency cell helpers of a panel base through a probe panel, against a
 * player host with sample tables and a bag holding three herbs. The tests build small cells whose
 * child names the helpers look up, call a helper, and read texts, active flags or logged errors
 * back. Texts start as "old", which makes an untouched text recognisable.
 */
using Engine;
using Engine.Ui;
using OrvGame.Client.Tests.Player;

namespace OrvGame.Client.Tests.Ui;

/// <summary>The panel base's item and cost cells over the sample tables and a filled bag.</summary>
public sealed class ItemCellTests : IDisposable
{
    /// <summary>
    /// These two keys must have rows in the sample tables: the name test reads both rows directly.
    /// </summary>
    private const int Coin = 1000001;
    private const int Herb = 1001001;

    private readonly PlayerHost host = new();
    private readonly ProbePanel panel = new();

    public ItemCellTests()
    {
        var init = PlayerHost.NewInit(1);
        // Two stacks of one item: the owned count is their sum.
        init.Bag!.TemListList = new List<OrvGame.Message.BagItemMO> { PlayerHost.Stack(0, Herb, 1), PlayerHost.Stack(1, Herb, 2) };
        host.InitClient(init);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The helpers find the parts by child name, so these names must stay as they are. Passing a
    /// parent makes the cell one child of a group.
    /// </summary>
    private static Transform Cell(Transform? parent = null)
    {
        var cell = SceneObject.Create("Cell", typeof(RectTransform), parent);
        foreach (var name in new[] { "Icon", "Quality" })
            SceneObject.Create(name, typeof(RectTransform), cell.Transform).AddComponent<Image>();
        foreach (var name in new[] { "Value", "Name" })
            SceneObject.Create(name, typeof(RectTransform), cell.Transform).AddComponent<Text>().text = "old";
        return cell.Transform;
    }

    private static string Value(Transform cell) => cell.Find("Value")!.SceneObject.GetComponent<Text>()!.text;

    /// <summary>
    /// The bag holds 3 herbs. Needing 5 gives red, and needing 3 gives green because an equal count
    /// is enough. Kind 1, or isCost false, shows the bare amount, and kind 3 leaves "old" in place.
    /// </summary>
    [Theory]
    [InlineData(Herb, 5L, 2, true, "<color=#ff0000>3</color><color=#59463a>/5</color>")]
    [InlineData(Herb, 3L, 2, true, "<color=#058214>3</color><color=#59463a>/3</color>")]
    [InlineData(Coin, 5L, 1, true, "5")]
    [InlineData(Herb, 5L, 2, false, "5")]
    [InlineData(Herb, 5L, 3, true, "old")]
    public void ACostCellShowsOwnedOverNeeded_RedWhenShort_AndOtherKindsKeepTheirText(int key, long value, int kind, bool isCost, string expected)
    {
        var cell = Cell();
        panel.SetItemInfo(cell, new DLongDataExInt(key, value, kind), isCost);
        Assert.Equal(expected, Value(cell));
    }

    [Fact]
    public void ACellGetsTheNameOfItsItemOrCurrency()
    {
        var cell = Cell();
        panel.SetItemInfo(cell, new DLongDataExInt(Herb, 1, CostRewardType.Item), false);
        // The expected name is looked up through the same tables, so the test does not depend on
        // the wording. The NotEqual check proves that the text was written.
        Assert.Equal(languageTable.GetString(ItemTable.Get(Herb)!.name), cell.Find("Name")!.SceneObject.GetComponent<Text>()!.text);
        Assert.NotEqual("old", cell.Find("Name")!.SceneObject.GetComponent<Text>()!.text);
        // Reuses the text that now holds the item's name, and passes null for the images to show
        // that the name can be set alone.
        panel.SetCurrencyIcon(Coin, null, null, cell.Find("Name")!.SceneObject.GetComponent<Text>());
        Assert.Equal(languageTable.GetString(currencyTable.Get(Coin)!.name), cell.Find("Name")!.SceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void SetItemGroup_FillsOneChildPerEntryWithAKey_AndHidesTheRest()
    {
        var container = new SceneObject("Group").Transform;
        // Four children for three entries, one of which has key 0. That entry takes no child, so
        // the herb lands in the second cell and the last two are hidden.
        for (var i = 0; i < 4; i++)
            Cell(container);
        panel.SetItemGroup(container, new[]
        {
            new DLongDataExInt(Coin, 5, CostRewardType.Currency),
            new DLongDataExInt(0, 9, CostRewardType.Item),
            new DLongDataExInt(Herb, 8, CostRewardType.Item),
        }, false);

        Assert.Equal(new[] { true, true, false, false }, container.Children.Select(c => c.SceneObject.ActiveSelf));
        // "8" directly after "5" shows that the skipped entry leaves no gap, and its amount 9
        // appears nowhere.
        Assert.Equal(new[] { "5", "8" }, container.Children.Take(2).Select(Value));

        // More entries than children: the children are filled in order and the rest is left out.
        var two = new SceneObject("Two").Transform;
        Cell(two);
        Cell(two);
        panel.SetItemGroup(two, new[]
        {
            new DLongDataExInt(Coin, 1, CostRewardType.Currency),
            new DLongDataExInt(Coin, 2, CostRewardType.Currency),
            new DLongDataExInt(Coin, 3, CostRewardType.Currency),
        }, false);
        Assert.Equal(new[] { "1", "2" }, two.Children.Select(Value));
        Assert.All(two.Children, c => Assert.True(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void IconsOfAnUnknownRowSetNothing_AndAnIconPathThatNamesNothingIsLoggedOnce()
    {
        var icon = SceneObject.Create("Icon", typeof(RectTransform)).AddComponent<Image>();
        // Id 999 has no row, so there is no path to load and no "no sprite" error. This is checked
        // before the herb calls below, which do log such errors.
        panel.SetItemIcon(999, null, icon, null);
        panel.SetCurrencyIcon(999, null, icon, null);
        panel.SetSkillIcon(999, null, icon);
        Assert.DoesNotContain(host.Host.Log.Messages(LogLevel.Error), m => m.Contains("no sprite"));

        panel.SetItemIcon(Herb, icon, icon, null);
        // The repeat asks for the same two missing paths. Logging per call would give 4 messages
        // instead of 2.
        panel.SetItemIcon(Herb, icon, icon, null);
        Assert.Null(icon.sprite);
        var missing = host.Host.Log.Messages(LogLevel.Error).Where(m => m.Contains("no sprite")).ToList();
        Assert.Equal(2, missing.Count); // the frame and the icon, once each
        Assert.Single(missing, m => m.EndsWith(ItemTable.Get(Herb)!.icon + ".png", StringComparison.Ordinal));
    }
}
