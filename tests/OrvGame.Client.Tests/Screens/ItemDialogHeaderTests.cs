using System.Collections.Generic;
using System.Linq;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Screens.Hub;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Screens;

/// <summary>
/// The head the item dialogs share, on each dialog's real template: its five members bound, the item shown, the
/// level line hidden where the dialog has no level, and the close button closing the dialog.
/// </summary>
public sealed class ItemDialogHeaderTests : IDisposable
{
    private const int IRON = 3001001;   // sells for 20
    private const int SCRAP = 3002002;  // a recipe
    private const int SWORD = 2015001;
    private const int GOOD = 1;         // sells PILL
    private const int PILL = 1001001;

    private readonly HubHost hub = new();

    public void Dispose() => hub.Dispose();

    private void Fill()
    {
        hub.SetRole(10, currencies: (CurrencyType.coin, 100000));
        foreach (var (index, item) in new[] { (0, IRON), (1, SCRAP), (2, SWORD) })
            hub.Player.bagPart.AddBagData(new BagItemMO
            {
                Index = index, ItemId = item, Num = 5, BaseAttributesList = new List<DIntMO> { new() { Key = 101, Value = 25 } },
                WashAttributesList = new List<DInt3MO>(),
            });
        hub.Player.equipGridPart.SetEquipGridData(new EquipGridMO
        {
            Index = 1, StrongLevel = 2, ItemId = SWORD, Exp = 0, BaseAttributesList = new List<DIntMO> { new() { Key = 101, Value = 25 } },
        });
    }

    /// <summary>Each dialog: its class and id, what it is opened with, the item its head names, and whether its level line stays.</summary>
    public static TheoryData<Type, int, int[], int, bool> Dialogs => new()
    {
        { typeof(ItemDetailPanel), UIPanelID.uiItemDetailPanel, new[] { 0 }, IRON, false },
        { typeof(ItemSellPanel), UIPanelID.uiItemSellPanel, new[] { 0 }, IRON, false },
        { typeof(ShopBuyPanel), UIPanelID.uiShopBuyPanel, new[] { GOOD }, PILL, false },
        { typeof(EquipmentCombPanel), UIPanelID.uiEquipmentCombPanel, new[] { 1 }, SCRAP, false },
        { typeof(EquipmentDetailPanel), UIPanelID.uiEquipmentDetailPanel, new[] { EquipmentDetailPanel.FROM_BAG, 2 }, SWORD, true },
        { typeof(EquipmentStrongPanel), UIPanelID.uiEquipmentStrongPanel, new[] { 1 }, SWORD, true },
    };

    /// <summary>A member of the panel by the name templates and tests bind it by: a public field of the panel's own.</summary>
    private static T Field<T>(UIPanelBase panel, string name) where T : class =>
        Assert.IsType<T>(panel.GetType().GetField(name)?.GetValue(panel));

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void EachItemDialog_BindsAndFillsItsHead_AndClosesOnItsCloseButton(Type dialog, int id, int[] param, int item, bool keepsLevel)
    {
        Fill();
        var panel = hub.Ui.OpenUISync(id, param.Cast<object>().ToArray());
        Assert.IsType(dialog, panel);

        Assert.NotNull(Field<Image>(panel!, "ItemIcon").sprite);
        Assert.NotNull(Field<Image>(panel!, "Itembg").sprite);
        Assert.Contains(languageTable.GetString(ItemTable.Get(item)!.name), Field<Text>(panel!, "Name").text);
        Assert.Equal(keepsLevel, Field<Text>(panel!, "ItemLevel").Enabled);
        Assert.Empty(hub.Errors);

        hub.Click(Field<Button>(panel!, "CloseBtn"));
        hub.Until(() => !hub.IsOpen(id), "the close of " + dialog.Name);
    }
}
