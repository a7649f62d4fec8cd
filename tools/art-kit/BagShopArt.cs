using System.Text.Json.Nodes;
using static OrvGame.ArtKit.ScreenPieces;
using static OrvGame.ArtKit.UiNode;

namespace OrvGame.ArtKit;

/// <summary>
/// The bag and shop screens: the bag with its three tabs and scrolling grid, the item detail, the sell dialog,
/// the shop tab with its three shops, goods grid, countdown and refresh, and the purchase and refresh dialogs,
/// laid out on the 720x1280 canvas from the kit's frames, buttons and icons, their widgets named as the panels
/// find them.
/// </summary>
public static class BagShopArt
{
    private static readonly string Ink = Palette.InkHex;
    private static readonly string Paper = Palette.ParchmentHex;
    private const string Soft = "#59463a";
    private const string Coin = "Source/UIImage/Icon/Currency/coin_mini";
    private const string SampleItem = "Source/UIImage/Icon/Item/1001001";

    public static IEnumerable<KitFile> All() => new[]
    {
        Template("Source/UI/Equipment/PackagePanel", PackagePanel()),
        Template("Source/UI/Equipment/ItemDetailPanel", ItemDetailPanel()),
        Template("Source/UI/Equipment/ItemSellPanel", ItemSellPanel()),
        Template("Source/UI/Shop/ShopPanel", ShopPanel()),
        Template("Source/UI/Shop/ShopBuyPanel", ShopBuyPanel()),
        Template("Source/UI/Shop/ShopRefreshPanel", ShopRefreshPanel()),
    };

    // ---- bag ----------------------------------------------------------------------------------------------

    private static UiNode PackagePanel()
    {
        // Between the resource bar's strip and the tab bar, as the equipment screen it opens from, so that its title
        // and close button stand clear of the strip. Its dim covers the tab bar: a tab change closes only the tab's
        // screen and would leave the bag open over the next one, so the bag is closed first.
        var (root, frame) = Dialog("PackagePanel", Frame(0, -30, 680, 900, "背包", titleId: "Title"), CloseImage);
        frame.Add(Tabs(new[] { "装备", "道具", "材料" }, 350, withTitle: false));
        frame.Add(Grid(0, -15, 600, 640, 108, 108, 8, 5));
        frame.Add(At("ItemTpl", 0, 0, 108, 108).Image(Ui + "item_slot", sliced: true, id: "item_img").Button("item_img").Id("Item")
            .Add(At("bg", 0, 0, 100, 100).Image(Quality, sliced: true, raycast: false))
            .Add(At("Icon", 0, 0, 84, 84).Image(SampleItem, raycast: false))
            // The count inside the quality frame's lower right corner, clear of its inner border line.
            .Add(At("Value", 4, -22, 60, 32).Text("1", 22, Paper, "MiddleRight").Outline(Ink, 2)));
        frame.Add(At("CountBar", -90, -380, 300, 56).Image(Ui + "list_cell", sliced: true, raycast: false)
            .Add(At("Label", -60, 0, 140, 44).Text("容量", 24, Soft))
            .Add(At("Count", 60, 0, 140, 44).Text("150", 24, Ink).As("Count")));
        frame.Add(Button("AddBtn", 170, -380, 200, 72, "扩充", jade: true));
        return root.Members("Title", "Content", "Item", "CloseBtn", "Tabs", "AddBtn", "Count");
    }

    private static UiNode ItemDetailPanel()
    {
        var (root, frame) = Dialog("ItemDetailPanel", Frame(0, 0, 560, 640, "物品详情"), CloseImage);
        ItemHeader(frame, 150, "数量");
        frame.Add(At("DesBox", 0, -40, 460, 170).Image(Ui + "list_cell", sliced: true, raycast: false)
            .Add(At("Des", 0, 0, 420, 140).Text("", 24, Ink, "UpperLeft").As("Des")));
        frame.Add(Button("SellBtn", -120, -220, 200, 72, "出售", jade: true));
        frame.Add(Button("CombBtn", 120, -220, 200, 72, "合成", jade: false));
        return root.Members("ItemIcon", "Itembg", "ItemLevel", "CloseBtn", "Name", "Num", "Des", "SellBtn", "CombBtn");
    }

    private static UiNode ItemSellPanel()
    {
        var (root, frame) = Dialog("ItemSellPanel", Frame(0, 0, 560, 720, "出售"), CloseImage);
        ItemHeader(frame, 190, "拥有");
        frame.Add(At("CountLabel", 0, 50, 460, 36).Text("出售数量", 24, Soft));
        frame.Add(Button("MinusBtn", -190, -10, 72, 72, "－", jade: true, size: 36));
        frame.Add(At("SellNum", -40, -10, 180, 72).Image(Ui + "list_cell", sliced: true, id: "sellnum_img")
            .Comp("Engine.Ui.InputField", new JsonObject
            {
                ["m_TargetGraphic"] = KitJson.Ref("sellnum_img"), ["m_TextComponent"] = KitJson.Ref("sellnum_text"), ["m_CharacterLimit"] = 11,
                ["m_InputType"] = "Standard", ["m_ContentType"] = "Standard", ["caretColor"] = Ink,
            }, "SellNum")
            .Add(Stretch("Text", 16, 8, 16, 8).Text("0", 28, Ink, id: "sellnum_text")));
        frame.Add(Button("AddBtn", 100, -10, 72, 72, "＋", jade: true, size: 36));
        frame.Add(Button("MaxBtn", 190, -10, 72, 72, "最大", jade: true, size: 22));
        frame.Add(At("Price", 0, -100, 360, 64).Image(Ui + "list_cell", sliced: true, raycast: false)
            .Add(At("PriceLabel", -110, 0, 120, 44).Text("售价", 24, Soft))
            .Add(At("RewardIcon", -30, 0, 48, 48).Image(Coin, raycast: false).As("RewardIcon"))
            .Add(At("RewardValue", 90, 0, 180, 44).Text("0", 28, Ink, "MiddleLeft").As("RewardValue")));
        frame.Add(Button("CancelBtn", -120, -250, 200, 72, "取消", jade: true));
        frame.Add(Button("SellBtn", 120, -250, 200, 72, "出售", jade: false));
        return root.Members("ItemIcon", "Itembg", "ItemLevel", "CloseBtn", "CancelBtn", "Name", "Num", "SellBtn", "SellNum",
            "RewardIcon", "RewardValue", "MinusBtn", "AddBtn", "MaxBtn");
    }

    // ---- shop ---------------------------------------------------------------------------------------------

    private static UiNode ShopPanel()
    {
        // Between the resource bar's strip and the main tab bar, which stay usable.
        var frame = Frame(0, -40, 680, 880, "商店");
        var root = Root("ShopPanel", Stretch("SafeBG").Image(null, color: "#00000000", raycast: false), frame);
        frame.Add(Tabs(new[] { "杂货铺", "兵器铺", "珍宝阁" }, 330, withTitle: true));
        frame.Add(Grid(0, -25, 620, 610, 188, 250, 10, 3));
        var cell = At("ItemTpl", 0, 0, 188, 250).Image(Ui + "list_cell", sliced: true, color: "#fff6e0", id: "good_img").Button("good_img").Id("Item")
            .Add(At("Quality", 0, 50, 120, 120).Image(Quality, sliced: true, raycast: false))
            .Add(At("Icon", 0, 50, 100, 100).Image(SampleItem, raycast: false))
            // The count inside the quality frame's lower right corner, clear of its edge.
            .Add(At("Value", 16, 22, 64, 32).Text("1", 22, Paper, "MiddleRight").Outline(Ink, 2))
            .Add(At("Name", 0, -36, 180, 36).Text("物品名", 24, Ink))
            .Add(At("CostItem", 0, -86, 170, 44).Image(Ui + "list_cell", sliced: true, raycast: false)
                .Add(At("Icon", -56, 0, 36, 36).Image(Coin, raycast: false))
                .Add(At("Value", 20, 0, 110, 36).Text("0", 22, Ink, "MiddleLeft")))
            .Add(Stretch("SoldOut").Image(null, color: "#1f1b1a99", raycast: false).Inactive()
                .Add(At("Stamp", 0, 30, 130, 56).Image(Ui + "button_normal", sliced: true, raycast: false)
                    .Add(Stretch("Text").Text("售罄", 28, Paper))));
        frame.Add(cell);
        frame.Add(At("RefreshBar", -110, -380, 380, 64).Image(Ui + "list_cell", sliced: true, raycast: false)
            .Add(At("Label", -110, 0, 140, 44).Text("刷新倒计时", 22, Soft))
            .Add(At("RefreshText", 70, 0, 220, 44).Text("", 24, Ink, "MiddleLeft").As("RefreshText")));
        frame.Add(Button("RightBtn", 200, -380, 200, 72, "刷新", jade: false));
        return root.Members("Content", "Item", "Tabs", "RefreshText", "RightBtn");
    }

    private static UiNode ShopBuyPanel()
    {
        var (root, frame) = Dialog("ShopBuyPanel", Frame(0, 0, 560, 700, "购买"), CloseImage);
        ItemHeader(frame, 180, "数量");
        frame.Add(At("DesBox", 0, 10, 460, 130).Image(Ui + "list_cell", sliced: true, raycast: false)
            .Add(At("Des", 0, 0, 420, 100).Text("", 24, Ink, "UpperLeft").As("Des")));
        frame.Add(At("CostLabel", 0, -85, 460, 36).Text("价格", 24, Soft));
        frame.Add(CostCells(-145));
        frame.Add(Button("RightBtn", 0, -250, 200, 72, "购买", jade: false));
        return root.Members("ItemIcon", "Itembg", "ItemLevel", "CloseBtn", "Name", "Num", "Des", "RightBtn", "CostItems");
    }

    private static UiNode ShopRefreshPanel()
    {
        var (root, frame) = Dialog("ShopRefreshPanel", Frame(0, 0, 560, 520, "刷新商店", image: "dialog_bg"), CloseImage);
        frame.Add(At("Des1", 0, 130, 460, 44).Text("消耗以下货币刷新商品", 28, Ink).As("Des1"));
        frame.Add(At("UsedLabel", -70, 75, 200, 40).Text("今日已刷新", 24, Soft, "MiddleRight"));
        frame.Add(At("Des2", 110, 75, 140, 40).Text("0/0", 26, Ink, "MiddleLeft").As("Des2"));
        frame.Add(CostCells(0));
        frame.Add(Button("RightBtn", 0, -150, 200, 72, "刷新", jade: false));
        return root.Members("CloseBtn", "RightBtn", "CostItems", "Des1", "Des2");
    }

    // ---- pieces -------------------------------------------------------------------------------------------

    private const string CloseImage = "close_img";

    /// <summary>The tab buttons, each with its "Selected" image, its label "Text" and, for shops, the shop's "Title".</summary>
    private static UiNode Tabs(string[] labels, float y, bool withTitle)
    {
        // The shop's labels are light, so its tabs sit on a dark plate; the bag's are dark on paper.
        var plate = withTitle ? "#59463a" : null;
        var tabs = At("Tabs", 0, y, 3 * 190, 64).Id("Tabs");
        for (int i = 0; i < labels.Length; i++)
        {
            var tab = At("Tab" + (i + 1), (i - 1) * 190, 0, 180, 60).Image(Ui + "tab_normal", sliced: true, color: plate, id: "tab" + i).Button("tab" + i)
                .Add(Stretch("Selected").Image(Ui + "tab_selected", sliced: true, raycast: false))
                .Add(Stretch("Text").Text(labels[i], 28, Soft));
            if (withTitle)
                tab.Add(At("Title", 0, -58, 120, 8).Image(null, color: Palette.GoldHex, raycast: false));
            tabs.Add(tab);
        }
        return tabs;
    }

    private const int ViewportInset = 12;

    /// <summary>
    /// A vertical scroll view whose content lays its cells out in a grid of a fixed column count. Rows start at the
    /// left, a full row centred by the padding, so a short last row (a lone item) stands under the first column.
    /// </summary>
    private static UiNode Grid(float x, float y, float w, float h, float cellW, float cellH, float gap, int columns)
    {
        return At("Scroll", x, y, w, h).Image(Ui + "list_cell", sliced: true, color: "#e8d6ad", raycast: true)
            .Comp("Engine.Ui.ScrollView", new JsonObject { ["m_Content"] = KitJson.Ref("Content"), ["m_Viewport"] = KitJson.Ref("viewport"), ["horizontal"] = false })
            .Add(Stretch("Viewport", ViewportInset, ViewportInset, ViewportInset, ViewportInset).Id("viewport").Comp("Engine.Ui.RectMask", null)
                .Add(new UiNode("Content", 0, 1, 1, 1, 0, 0, 0, 0, pivotY: 1).Id("Content")
                    .Comp("Engine.Ui.GridLayoutGroup", GridFromTheLeft(w - 2 * ViewportInset, cellW, cellH, gap, gap, columns))
                    .Comp("Engine.Ui.ContentSizeFitter", new JsonObject { ["verticalFit"] = "PreferredSize" })));
    }

    /// <summary>The item's cell with its name, level and count beside it, the cell's centre at <paramref name="y"/>.</summary>
    private static void ItemHeader(UiNode frame, float y, string countLabel)
    {
        frame.Add(ItemCell(-150, y, 132, SampleItem));
        frame.Add(At("Name", 86, y + 40, 290, 48).Text("物品名", 32, Ink, "MiddleLeft").As("Name"));
        frame.Add(At("ItemLevel", 70, y, 300, 36).Text("", 22, Soft, "MiddleLeft").As("ItemLevel"));
        frame.Add(At("NumLabel", 10, y - 40, 100, 36).Text(countLabel, 24, Soft, "MiddleLeft"));
        frame.Add(At("Num", 150, y - 40, 180, 36).Text("0", 24, Ink, "MiddleLeft").As("Num"));
    }

    /// <summary>Two cost cells ("Icon", "Value") side by side under "CostItems".</summary>
    private static UiNode CostCells(float y)
    {
        // Laid out from the centre, so that a price of one cell stands in the middle.
        var box = At("CostItems", 0, y, 440, 64).Id("CostItems")
            .Comp("Engine.Ui.HorizontalLayoutGroup", new JsonObject { ["spacing"] = 20, ["childAlignment"] = "MiddleCenter" });
        for (int i = 0; i < 2; i++)
            box.Add(At("Cost" + i, -110 + i * 220, 0, 200, 60).Image(Ui + "list_cell", sliced: true, raycast: false)
                .Add(At("Icon", -62, 0, 44, 44).Image(Coin, raycast: false))
                .Add(At("Value", 26, 0, 130, 44).Text("0", 24, Ink, "MiddleLeft")));
        return box;
    }

    private static KitFile Template(string path, UiNode root) => root.ToFile(path + ".template", TemplateStyle.Compact);
}
