using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace OrvGame.ArtKit;

/// <summary>
/// The bag and shop screens: the bag with its three tabs and scrolling grid, the item detail, the sell dialog,
/// the shop tab with its three shops, goods grid, countdown and refresh, and the purchase and refresh dialogs,
/// laid out on the 720x1280 canvas from the kit's frames, buttons and icons, their widgets named as the panels
/// find them.
/// </summary>
public static class BagShopArt
{
    private const string Ui = "Source/UIImage/UI/";
    private static readonly string Ink = Palette.InkHex;
    private static readonly string Paper = Palette.ParchmentHex;
    private const string Soft = "#59463a";
    private const string Coin = "Source/UIImage/Icon/Currency/coin_mini";
    private const string Quality = "Source/UIImage/Common/quality_1";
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

    private static El PackagePanel()
    {
        // Between the resource bar's strip and the tab bar, as the equipment screen it opens from, so that its title
        // and close button stand clear of the strip. Its dim covers the tab bar: a tab change closes only the tab's
        // screen and would leave the bag open over the next one, so the bag is closed first.
        var (root, frame) = Screen("PackagePanel", 680, 900, 0, -30, "背包", dim: true, titleId: "Title");
        frame.Kid(Close());
        frame.Kid(Tabs(new[] { "装备", "道具", "材料" }, 350, withTitle: false));
        frame.Kid(Grid(0, -15, 600, 640, 108, 108, 8, 5));
        frame.Kid(Box("ItemTpl", 0, 0, 108, 108).Img(Ui + "item_slot", sliced: true, id: "item_img").Btn("item_img").Id("Item")
            .Kid(Box("bg", 0, 0, 100, 100).Img(Quality, sliced: true, raycast: false))
            .Kid(Box("Icon", 0, 0, 84, 84).Img(SampleItem, raycast: false))
            .Kid(Box("Value", 20, -34, 60, 36).Txt("1", 22, Paper, "MiddleRight").Outlined()));
        frame.Kid(Box("CountBar", -90, -380, 300, 56).Img(Ui + "list_cell", sliced: true, raycast: false)
            .Kid(Box("Label", -60, 0, 140, 44).Txt("容量", 24, Soft))
            .Kid(Box("Count", 60, 0, 140, 44).Txt("150", 24, Ink).As("Count")));
        frame.Kid(Button("AddBtn", 170, -380, 200, 72, "扩充", jade: true));
        return root.Members("Title", "Content", "Item", "CloseBtn", "Tabs", "AddBtn", "Count");
    }

    private static El ItemDetailPanel()
    {
        var (root, frame) = Screen("ItemDetailPanel", 560, 640, 0, 0, "物品详情", dim: true);
        frame.Kid(Close());
        ItemHeader(frame, 150, "数量");
        frame.Kid(Box("DesBox", 0, -40, 460, 170).Img(Ui + "list_cell", sliced: true, raycast: false)
            .Kid(Box("Des", 0, 0, 420, 140).Txt("", 24, Ink, "UpperLeft").As("Des")));
        frame.Kid(Button("SellBtn", -120, -220, 200, 72, "出售", jade: true));
        frame.Kid(Button("CombBtn", 120, -220, 200, 72, "合成", jade: false));
        return root.Members("ItemIcon", "Itembg", "ItemLevel", "CloseBtn", "Name", "Num", "Des", "SellBtn", "CombBtn");
    }

    private static El ItemSellPanel()
    {
        var (root, frame) = Screen("ItemSellPanel", 560, 720, 0, 0, "出售", dim: true);
        frame.Kid(Close());
        ItemHeader(frame, 190, "拥有");
        frame.Kid(Box("CountLabel", 0, 50, 460, 36).Txt("出售数量", 24, Soft));
        frame.Kid(Button("MinusBtn", -190, -10, 72, 72, "－", jade: true, size: 36));
        frame.Kid(Box("SellNum", -40, -10, 180, 72).Img(Ui + "list_cell", sliced: true, id: "sellnum_img")
            .Comp("Engine.Ui.InputField", new JsonObject
            {
                ["m_TargetGraphic"] = Ref("sellnum_img"), ["m_TextComponent"] = Ref("sellnum_text"), ["m_CharacterLimit"] = 11,
                ["m_InputType"] = "Standard", ["m_ContentType"] = "Standard", ["caretColor"] = Ink,
            }, "SellNum")
            .Kid(Stretch("Text", 16, 8).Txt("0", 28, Ink, id: "sellnum_text")));
        frame.Kid(Button("AddBtn", 100, -10, 72, 72, "＋", jade: true, size: 36));
        frame.Kid(Button("MaxBtn", 190, -10, 72, 72, "最大", jade: true, size: 22));
        frame.Kid(Box("Price", 0, -100, 360, 64).Img(Ui + "list_cell", sliced: true, raycast: false)
            .Kid(Box("PriceLabel", -110, 0, 120, 44).Txt("售价", 24, Soft))
            .Kid(Box("RewardIcon", -30, 0, 48, 48).Img(Coin, raycast: false).As("RewardIcon"))
            .Kid(Box("RewardValue", 90, 0, 180, 44).Txt("0", 28, Ink, "MiddleLeft").As("RewardValue")));
        frame.Kid(Button("CancelBtn", -120, -250, 200, 72, "取消", jade: true));
        frame.Kid(Button("SellBtn", 120, -250, 200, 72, "出售", jade: false));
        return root.Members("ItemIcon", "Itembg", "ItemLevel", "CloseBtn", "CancelBtn", "Name", "Num", "SellBtn", "SellNum",
            "RewardIcon", "RewardValue", "MinusBtn", "AddBtn", "MaxBtn");
    }

    // ---- shop ---------------------------------------------------------------------------------------------

    private static El ShopPanel()
    {
        // Between the resource bar's strip and the main tab bar, which stay usable.
        var (root, frame) = Screen("ShopPanel", 680, 880, 0, -40, "商店", dim: false);
        frame.Kid(Tabs(new[] { "杂货铺", "兵器铺", "珍宝阁" }, 330, withTitle: true));
        frame.Kid(Grid(0, -25, 620, 610, 188, 250, 10, 3));
        var cell = Box("ItemTpl", 0, 0, 188, 250).Img(Ui + "list_cell", sliced: true, color: "#fff6e0", id: "good_img").Btn("good_img").Id("Item")
            .Kid(Box("Quality", 0, 50, 120, 120).Img(Quality, sliced: true, raycast: false))
            .Kid(Box("Icon", 0, 50, 100, 100).Img(SampleItem, raycast: false))
            .Kid(Box("Value", 36, 8, 64, 36).Txt("1", 22, Paper, "MiddleRight").Outlined())
            .Kid(Box("Name", 0, -36, 180, 36).Txt("物品名", 24, Ink))
            .Kid(Box("CostItem", 0, -86, 170, 44).Img(Ui + "list_cell", sliced: true, raycast: false)
                .Kid(Box("Icon", -56, 0, 36, 36).Img(Coin, raycast: false))
                .Kid(Box("Value", 20, 0, 110, 36).Txt("0", 22, Ink, "MiddleLeft")))
            .Kid(Stretch("SoldOut").Img(null, color: "#1f1b1a99", raycast: false).Inactive()
                .Kid(Box("Stamp", 0, 30, 130, 56).Img(Ui + "button_normal", sliced: true, raycast: false)
                    .Kid(Stretch("Text").Txt("售罄", 28, Paper))));
        frame.Kid(cell);
        frame.Kid(Box("RefreshBar", -110, -380, 380, 64).Img(Ui + "list_cell", sliced: true, raycast: false)
            .Kid(Box("Label", -110, 0, 140, 44).Txt("刷新倒计时", 22, Soft))
            .Kid(Box("RefreshText", 70, 0, 220, 44).Txt("", 24, Ink, "MiddleLeft").As("RefreshText")));
        frame.Kid(Button("RightBtn", 200, -380, 200, 72, "刷新", jade: false));
        return root.Members("Content", "Item", "Tabs", "RefreshText", "RightBtn");
    }

    private static El ShopBuyPanel()
    {
        var (root, frame) = Screen("ShopBuyPanel", 560, 700, 0, 0, "购买", dim: true);
        frame.Kid(Close());
        ItemHeader(frame, 180, "数量");
        frame.Kid(Box("DesBox", 0, 10, 460, 130).Img(Ui + "list_cell", sliced: true, raycast: false)
            .Kid(Box("Des", 0, 0, 420, 100).Txt("", 24, Ink, "UpperLeft").As("Des")));
        frame.Kid(Box("CostLabel", 0, -85, 460, 36).Txt("价格", 24, Soft));
        frame.Kid(CostCells(-145));
        frame.Kid(Button("RightBtn", 0, -250, 200, 72, "购买", jade: false));
        return root.Members("ItemIcon", "Itembg", "ItemLevel", "CloseBtn", "Name", "Num", "Des", "RightBtn", "CostItems");
    }

    private static El ShopRefreshPanel()
    {
        var (root, frame) = Screen("ShopRefreshPanel", 560, 520, 0, 0, "刷新商店", dim: true, image: "dialog_bg");
        frame.Kid(Close());
        frame.Kid(Box("Des1", 0, 130, 460, 44).Txt("消耗以下货币刷新商品", 28, Ink).As("Des1"));
        frame.Kid(Box("UsedLabel", -70, 75, 200, 40).Txt("今日已刷新", 24, Soft, "MiddleRight"));
        frame.Kid(Box("Des2", 110, 75, 140, 40).Txt("0/0", 26, Ink, "MiddleLeft").As("Des2"));
        frame.Kid(CostCells(0));
        frame.Kid(Button("RightBtn", 0, -150, 200, 72, "刷新", jade: false));
        return root.Members("CloseBtn", "RightBtn", "CostItems", "Des1", "Des2");
    }

    // ---- pieces -------------------------------------------------------------------------------------------

    private static (El Root, El Frame) Screen(string name, float w, float h, float x, float y, string title, bool dim, string? titleId = null, string image = "panel_frame")
    {
        var frame = Box("Frame", x, y, w, h).Img(Ui + image, sliced: true)
            .Kid(new El("TitleBar", 0.5f, 1f, 0.5f, 1f, 0, 16, 400, 72).Img(Ui + "title_bar", sliced: true, raycast: false)
                .Kid(Stretch("Title").Txt(title, 36, Paper, id: titleId)));
        var root = Stretch(name)
            .Kid(dim ? Stretch("SafeBG").Img(null, color: "#1f1b1acc") : Stretch("SafeBG").Img(null, color: "#00000000", raycast: false))
            .Kid(Stretch("SafeArea").Kid(frame));
        return (root, frame);
    }

    private static El Close() =>
        new El("CloseBtn", 1f, 1f, 1f, 1f, -40, -40, 64, 64).Img(Ui + "close_button", id: "close_img").Btn("close_img", "CloseBtn");

    private static El Button(string name, float x, float y, float w, float h, string label, bool jade, int size = 28) =>
        Box(name, x, y, w, h).Img(Ui + (jade ? "button_jade" : "button_normal"), sliced: true, id: name + "_img").Btn(name + "_img", name)
            .Kid(Stretch("Text").Txt(label, size, Paper));

    /// <summary>The tab buttons, each with its "Selected" image, its label "Text" and, for shops, the shop's "Title".</summary>
    private static El Tabs(string[] labels, float y, bool withTitle)
    {
        // The shop's labels are light, so its tabs sit on a dark plate; the bag's are dark on paper.
        var plate = withTitle ? "#59463a" : null;
        var tabs = Box("Tabs", 0, y, 3 * 190, 64).Id("Tabs");
        for (int i = 0; i < labels.Length; i++)
        {
            var tab = Box("Tab" + (i + 1), (i - 1) * 190, 0, 180, 60).Img(Ui + "tab_normal", sliced: true, color: plate, id: "tab" + i).Btn("tab" + i)
                .Kid(Stretch("Selected").Img(Ui + "tab_selected", sliced: true, raycast: false))
                .Kid(Stretch("Text").Txt(labels[i], 28, Soft));
            if (withTitle)
                tab.Kid(Box("Title", 0, -58, 120, 8).Img(null, color: Palette.GoldHex, raycast: false));
            tabs.Kid(tab);
        }
        return tabs;
    }

    /// <summary>A vertical scroll view whose content lays its cells out in a grid of a fixed column count.</summary>
    private static El Grid(float x, float y, float w, float h, float cellW, float cellH, float gap, int columns) =>
        Box("Scroll", x, y, w, h).Img(Ui + "list_cell", sliced: true, color: "#e8d6ad", raycast: true)
            .Comp("Engine.Ui.ScrollView", new JsonObject { ["m_Content"] = Ref("Content"), ["m_Viewport"] = Ref("viewport"), ["horizontal"] = false })
            .Kid(Stretch("Viewport", 12, 12).Id("viewport").Comp("Engine.Ui.RectMask", null)
                .Kid(new El("Content", 0, 1, 1, 1, 0, 0, 0, 0, pivotY: 1).Id("Content")
                    .Comp("Engine.Ui.GridLayoutGroup", new JsonObject
                    {
                        ["cellSize"] = Nums(cellW, cellH), ["spacing"] = Nums(gap, gap), ["constraint"] = "FixedColumnCount",
                        ["constraintCount"] = columns, ["childAlignment"] = "UpperCenter",
                    })
                    .Comp("Engine.Ui.ContentSizeFitter", new JsonObject { ["verticalFit"] = "PreferredSize" })));

    /// <summary>The item's cell with its name, level and count beside it, the cell's centre at <paramref name="y"/>.</summary>
    private static void ItemHeader(El frame, float y, string countLabel)
    {
        frame.Kid(ItemCell(-150, y, 132));
        frame.Kid(Box("Name", 86, y + 40, 290, 48).Txt("物品名", 32, Ink, "MiddleLeft").As("Name"));
        frame.Kid(Box("ItemLevel", 70, y, 300, 36).Txt("", 22, Soft, "MiddleLeft").As("ItemLevel"));
        frame.Kid(Box("NumLabel", 10, y - 40, 100, 36).Txt(countLabel, 24, Soft, "MiddleLeft"));
        frame.Kid(Box("Num", 150, y - 40, 180, 36).Txt("0", 24, Ink, "MiddleLeft").As("Num"));
    }

    /// <summary>The item's quality frame "Itembg" with its icon "ItemIcon".</summary>
    private static El ItemCell(float x, float y, float size) =>
        Box("ItemCell", x, y, size + 8, size + 8).Img(Ui + "item_slot", sliced: true, raycast: false)
            .Kid(Box("Itembg", 0, 0, size, size).Img(Quality, sliced: true, raycast: false).As("Itembg"))
            .Kid(Box("ItemIcon", 0, 0, size - 20, size - 20).Img(SampleItem, raycast: false).As("ItemIcon"));

    /// <summary>Two cost cells ("Icon", "Value") side by side under "CostItems".</summary>
    private static El CostCells(float y)
    {
        // Laid out from the centre, so that a price of one cell stands in the middle.
        var box = Box("CostItems", 0, y, 440, 64).Id("CostItems")
            .Comp("Engine.Ui.HorizontalLayoutGroup", new JsonObject { ["spacing"] = 20, ["childAlignment"] = "MiddleCenter" });
        for (int i = 0; i < 2; i++)
            box.Kid(Box("Cost" + i, -110 + i * 220, 0, 200, 60).Img(Ui + "list_cell", sliced: true, raycast: false)
                .Kid(Box("Icon", -62, 0, 44, 44).Img(Coin, raycast: false))
                .Kid(Box("Value", 26, 0, 130, 44).Txt("0", 24, Ink, "MiddleLeft")));
        return box;
    }

    private static El Box(string name, float x, float y, float w, float h) => new(name, 0.5f, 0.5f, 0.5f, 0.5f, x, y, w, h);

    private static El Stretch(string name, float insetX = 0, float insetY = 0) => new(name, 0, 0, 1, 1, 0, 0, -2 * insetX, -2 * insetY);

    private static JsonObject Ref(string id) => new() { ["ref"] = id };

    private static JsonArray Nums(params float[] values) => new(values.Select(v => (JsonNode)JsonValue.Create(Math.Round((double)v, 4))).ToArray());

    private static KitFile Template(string path, El root) => new(path + ".template",
        Encoding.UTF8.GetBytes(root.Json().ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }).Replace("\r\n", "\n") + "\n"));

    /// <summary>One object of a template: its anchors, position and size, components, children and the id members point at.</summary>
    private sealed class El(string name, float minX, float minY, float maxX, float maxY, float x, float y, float w, float h, float pivotY = 0.5f)
    {
        private readonly List<JsonObject> comps = new();
        private readonly List<El> kids = new();
        private string? id;
        private bool inactive;

        public El Kid(El kid)
        {
            kids.Add(kid);
            return this;
        }

        public El Id(string value)
        {
            id = value;
            return this;
        }

        /// <summary>Gives the last component added the id a member points at.</summary>
        public El As(string componentId)
        {
            comps[^1]["id"] = componentId;
            return this;
        }

        public El Inactive()
        {
            inactive = true;
            return this;
        }

        public El Comp(string type, JsonObject? fields, string? componentId = null)
        {
            var c = new JsonObject { ["type"] = type };
            if (fields != null)
                c["fields"] = fields;
            if (componentId != null)
                c["id"] = componentId;
            comps.Add(c);
            return this;
        }

        public El Img(string? sprite, bool sliced = false, string? color = null, bool raycast = true, string? id = null)
        {
            var f = new JsonObject();
            if (sprite != null)
                f["m_Sprite"] = new JsonObject { ["asset"] = sprite + ".png", ["kind"] = "sprite" };
            f["m_Type"] = sliced ? "Sliced" : "Simple";
            if (color != null)
                f["m_Color"] = color;
            if (!raycast)
                f["m_RaycastTarget"] = false;
            return Comp("Engine.Ui.Image", f, id);
        }

        public El Txt(string text, int size, string color, string align = "MiddleCenter", string? id = null) =>
            Comp("Engine.Ui.Text", new JsonObject
            {
                ["m_Text"] = text, ["m_FontSize"] = size, ["m_Color"] = color, ["m_Alignment"] = align, ["m_RaycastTarget"] = false,
            }, id);

        /// <summary>An ink outline round the last text: a count over an icon reads on any picture without a box hiding the icon's corner.</summary>
        public El Outlined() => Comp("Zorvane.OutlineEx", new JsonObject { ["shadowType"] = "OutLine", ["OutlineColor"] = Ink, ["OutlineWidth"] = 2 });

        public El Btn(string target, string? buttonId = null) => Comp("Engine.Ui.Button", new JsonObject { ["m_TargetGraphic"] = Ref(target) }, buttonId);

        public El Members(params string[] names)
        {
            var list = new JsonArray();
            foreach (var member in names)
                list.Add(new JsonObject { ["name"] = member, ["obj"] = Ref(member) });
            return Comp("Zorvane.LuaBehaviour", new JsonObject { ["aObjs"] = list });
        }

        public JsonObject Json()
        {
            var rect = new JsonObject
            {
                ["type"] = "Engine.Ui.RectTransform",
                ["fields"] = new JsonObject
                {
                    ["m_AnchorMin"] = Nums(minX, minY), ["m_AnchorMax"] = Nums(maxX, maxY), ["m_AnchoredPosition"] = Nums(x, y),
                    ["m_SizeDelta"] = Nums(w, h), ["m_Pivot"] = Nums(0.5f, pivotY),
                },
            };
            var o = new JsonObject { ["name"] = name };
            if (id != null)
                o["id"] = id;
            if (inactive)
                o["active"] = false;
            o["layer"] = "UI";
            o["components"] = new JsonArray(new[] { (JsonNode)rect }.Concat(comps.Select(c => (JsonNode)c.DeepClone())).ToArray());
            if (kids.Count > 0)
                o["children"] = new JsonArray(kids.Select(k => (JsonNode)k.Json()).ToArray());
            return o;
        }
    }
}
