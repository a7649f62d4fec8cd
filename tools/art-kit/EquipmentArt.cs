/*
 * Paints the hero plate and builds six equipment screens as UiNode trees, which All returns as one
 * sprite and six compact template files. A panel method makes a root and a frame, hangs labels,
 * images and buttons on the frame, and ends with Members, which lists the widget names the panel
 * is bound to. Positions are centres measured from the parent's centre with y upwards, so rows
 * further down have smaller y. Nodes are changed in place: a frame already in its root still takes
 * children. Values such as "攻击:0" are sample text.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using static OrvGame.ArtKit.Painter;
using static OrvGame.ArtKit.Palette;
using static OrvGame.ArtKit.ScreenPieces;
using static OrvGame.ArtKit.UiNode;

namespace OrvGame.ArtKit;

/// <summary>
/// The equipment screens: the hero plate behind the worn grids, and the six panel templates (equipment tab,
/// item detail, attribute list, enhancement, wash and crafting dialogs) laid out on the 720x1280 canvas with
/// the kit's frames, buttons, bars and icons, their widgets named as the panels find them.
/// </summary>
public static class EquipmentArt
{
    public const string Folder = "Source/UI/Equipment/";
    /// <summary>
    /// Used both to write the sprite and to show it in EquipmentPanel, so the file and the
    /// reference to it cannot drift apart.
    /// </summary>
    public const string HeroPlate = "Source/UIImage/Equipment/hero_plate";

    private const string SoftHex = "#59463a";

    /// <summary>The grids in the order the panel reads them (even to the left column), with their labels.</summary>
    private static readonly (string Label, string Icon)[] Grids =
    {
        ("武器", "Source/UIImage/Icon/Equip/weapon_1"), ("头冠", "Source/UIImage/Icon/Equip/hat_1"),
        ("衣甲", "Source/UIImage/Icon/Equip/clothing_1"), ("鞋履", "Source/UIImage/Icon/Equip/shoes_1"),
        ("饰品", "Source/UIImage/Icon/Equip/decorations_1"), ("宝石", "Source/UIImage/Icon/Equip/gem_1"),
    };

    /// <summary>
    /// Sprite returns a sequence of files and a template is a single file, hence the Concat. The 48
    /// pixel border holds the plate's rounded corners, which end 6 + 28 = 34 pixels in, so they
    /// keep their shape when the panel shows the 320x480 plate at 300x460.
    /// </summary>
    public static IEnumerable<KitFile> All() =>
        KitFile.Sprite(HeroPlate, Png(320, 480, c => DrawHeroPlate(c, new SKRect(0, 0, 320, 480))), (48, 48, 48, 48)).Concat(new[]
        {
            Template("EquipmentPanel", EquipmentPanel()),
            Template("EquipmentDetailPanel", DetailPanel()),
            Template("AttributeDetailPanel", AttributePanel()),
            Template("EquipmentStrongPanel", StrongPanel()),
            Template("EquipmentWashPanel", WashPanel()),
            Template("EquipmentCombPanel", CombPanel()),
        });

    private static void DrawHeroPlate(SKCanvas c, SKRect r)
    {
        // The 6 pixel margin leaves room for the outer half of the 6 pixel outline, which would
        // otherwise be cut off at the image's edge.
        var plate = new SKRect(6, 6, r.Right - 6, r.Bottom - 6);
        using (var fill = Vertical(plate, ParchmentLight, ParchmentDark))
            Box(c, plate, 28, fill, Ink, 6);
        // The halo fades to the plate's own light colour at zero alpha, so it ends without a
        // visible rim. Its centre is 42 percent down, at y 201.6 of 480, with a radius of 134.4;
        // the ring that follows shares the centre at 115.2.
        using (var halo = Radial(new SKPoint(r.MidX, r.Height * 0.42f), r.Width * 0.42f, Mix(Gold, ParchmentLight, 0.35f), ParchmentLight.WithAlpha(0)))
            c.DrawCircle(r.MidX, r.Height * 0.42f, r.Width * 0.42f, halo);
        using (var ring = Stroke(Gold, 4))
            c.DrawCircle(r.MidX, r.Height * 0.42f, r.Width * 0.36f, ring);
        // A flat translucent oval, 220 by 40, from y 384 to 424: it lies below the ring, whose
        // lowest point is near 317.
        using (var mat = Fill(Mix(Ink, Parchment, 0.55f).WithAlpha(90)))
            c.DrawOval(new SKRect(r.MidX - 110, r.Height * 0.80f, r.MidX + 110, r.Height * 0.80f + 40), mat);
        CornerMarks(c, plate, 14, 22, Cinnabar);
    }

    // ---- the panels ----------------------------------------------------------------------------------------

    private static UiNode EquipmentPanel()
    {
        // Between the resource bar's strip (the top 160) and the tab bar (the bottom 144).
        var frame = Frame(0, -30, 680, 900, "装备");
        // The frame joins the root before it has any children; the later Add calls work on the
        // same node, so they still reach the template. The backdrop is passed first to lie behind
        // the frame.
        var root = Root("EquipmentPanel", Stretch("SafeBG").Image("Source/UIImage/Backdrop/loading_bg"), frame);
        frame.Add(Label("Name", 0, 385, 420, 48, "青蓑客", 32, InkHex, id: "Name"));
        // The portrait sits 40 above the plate's middle because the painted ring does too: 42
        // percent down a 480 high plate is 38 above its middle. Move one and the other must
        // follow.
        frame.Add(At("Hero", 0, 100, 300, 460).Image(HeroPlate, sliced: true, raycast: false)
            .Add(At("Portrait", 0, 40, 220, 220).Image("Source/UIImage/Portrait/portrait_hero", raycast: false)));
        var left = At("LeftSlots", -240, 100, 140, 460).Id("LeftSlots");
        var right = At("RightSlots", 240, 100, 140, 460).Id("RightSlots");
        // Even indices go left and odd ones right. The integer division i / 2 gives both slots of
        // a pair the same row: 0 and 1 stand at 155, 2 and 3 at 0, 4 and 5 at -155. Slots are 128
        // high, so 27 pixels part them.
        for (int i = 0; i < Grids.Length; i++)
            (i % 2 == 0 ? left : right).Add(GridSlot(i, 155 - i / 2 * 155));
        frame.Add(left, right);

        var stats = At("Stats", 0, -225, 560, 160).Image(Ui + "list_cell", sliced: true, raycast: false);
        // The two arrays run in step: labels[i] is the caption for the value widget named
        // members[i]. Those names appear again in the Members call below, so a new stat needs an
        // entry in all three places.
        string[] labels = { "攻击", "防御", "生命" };
        string[] members = { "AttackValue", "DefValue", "HPValue" };
        for (int i = 0; i < 3; i++)
        {
            // Rows at 48, 0 and -48, each 44 high, fill the 160 high box with a small gap between
            // them.
            float y = 48 - i * 48;
            stats.Add(Label("Label" + i, -150, y, 200, 44, labels[i], 28, SoftHex, "MiddleLeft"));
            stats.Add(Label(members[i], 130, y, 240, 44, "0", 28, InkHex, "MiddleRight", id: members[i]));
        }
        frame.Add(stats);
        frame.Add(Button("Detail", -215, -370, 200, 72, "属性", jade: true));
        frame.Add(Button("EquipBtn", 0, -370, 200, 72, "一键穿戴", jade: false));
        frame.Add(Button("PackageBtn", 215, -370, 200, 72, "背包", jade: true));
        frame.Add(At("Tips", 0, -300, 520, 56).Id("Tips").Image(Ui + "list_cell", sliced: true, raycast: false)
            .Add(Label("TipText", 0, 0, 500, 44, "", 24, InkHex, id: "TipText")));
        // These strings repeat the widget ids set above; renaming a widget means changing both.
        return root.Members("Name", "TipText", "Tips", "LeftSlots", "RightSlots", "AttackValue", "DefValue", "HPValue", "Detail", "EquipBtn", "PackageBtn");
    }

    private static UiNode GridSlot(int i, float y)
    {
        var (label, icon) = Grids[i];
        // The node's name counts from 1 (Grid1) but the image id from 0 (grid0). The button is
        // given that same id, which ties it to the slot's own image.
        var grid = At("Grid" + (i + 1), 0, y, 128, 128).Image(Ui + "item_slot", sliced: true, id: "grid" + i).Button("grid" + i);
        // The look of an empty slot: a dimmed icon of the kind that belongs here, and its label.
        grid.Add(Stretch("Default")
            .Add(At("Ghost", 0, 8, 88, 88).Image(icon, color: "#8a847a66", raycast: false))
            .Add(Label("Label", 0, -44, 120, 30, label, 22, SoftHex)));
        // The look of a filled slot, switched off in the template so that a fresh panel shows
        // empty slots. It comes after Default and so draws over it. The pictures have raycast off,
        // which leaves taps to the slot's button.
        grid.Add(Stretch("Equip").Inactive()
            .Add(Stretch("QualityImg").Image("Source/UIImage/Common/quality_1", sliced: true, raycast: false))
            .Add(At("Icon", 0, 0, 104, 104).Image(icon, raycast: false))
            .Add(Label("Level", 28, -44, 64, 32, "", 22, ParchmentHex, "MiddleRight"))
            .Add(At("Up", 46, 46, 40, 40).Image(Ui + "arrow_up", color: "#3a9a78", raycast: false)));
        return grid;
    }

    private static UiNode DetailPanel()
    {
        // Dialog supplies the close button and ItemCell the item's icon and background, which is
        // why Members can list CloseBtn, ItemIcon and Itembg though no line here adds them by
        // name.
        var (root, frame) = Dialog("EquipmentDetailPanel", Frame(0, 0, 600, 940, "装备详情"), CloseImage);
        frame.Add(ItemCell(-170, 320, 132, SampleEquip));
        frame.Add(Label("Name", 70, 350, 320, 48, "装备名", 32, InkHex, "MiddleLeft", id: "Name"));
        frame.Add(Label("ItemLevel", 70, 300, 320, 40, "等级：1", 26, SoftHex, "MiddleLeft", id: "ItemLevel"));
        frame.Add(Label("Attribute", 0, 210, 480, 40, "攻击:0", 28, InkHex, "MiddleLeft", id: "Attribute"));
        frame.Add(Label("RangeLabel", -170, 165, 140, 36, "浮动范围", 24, SoftHex, "MiddleLeft"));
        frame.Add(Label("AttributeRange", 70, 165, 340, 36, "0-0", 24, SoftHex, "MiddleLeft", id: "AttributeRange"));
        frame.Add(Label("Des", 0, 85, 480, 90, "", 24, InkHex, "UpperLeft", id: "Des"));
        frame.Add(At("AttributeEx", 0, 10, 480, 44).Id("AttributeEx").Image(Ui + "title_bar", sliced: true, raycast: false)
            .Add(Label("Title", 0, 0, 300, 40, "洗练属性", 24, ParchmentHex)));
        var list = At("AttributeList", 0, -140, 480, 248).Id("AttributeList");
        // Rows are 56 high at a step of 62, so four stand at 93, 31, -31 and -93. Each refresh
        // button needs an image id of its own, hence refresh0 to refresh3.
        for (int k = 0; k < EquipmentDetailRows; k++)
            list.Add(At("Row" + k, 0, 93 - k * 62, 480, 56).Image(Ui + "list_cell", sliced: true, raycast: false)
                .Add(Label("Text", -70, 0, 320, 44, "攻击+0", 24, InkHex, "MiddleLeft"))
                .Add(SmallButton("RefreshBtn", 170, 0, 120, 48, "洗练", "refresh" + k)));
        frame.Add(list);
        frame.Add(Button("ReplaceBtn", -120, -380, 200, 72, "穿戴", jade: false));
        frame.Add(Button("StrongBtn", 120, -380, 200, 72, "强化", jade: true));
        return root.Members("ItemIcon", "Itembg", "ItemLevel", "CloseBtn", "Name", "Attribute", "AttributeRange", "Des", "AttributeEx", "AttributeList", "ReplaceBtn", "StrongBtn");
    }

    /// <summary>
    /// The list's height of 248 is 4 times the 62 step and its first row at 93 is 1.5 steps up;
    /// both must be worked out again if this count changes.
    /// </summary>
    private const int EquipmentDetailRows = 4;

    private static UiNode AttributePanel()
    {
        var (root, frame) = Dialog("AttributeDetailPanel", Frame(0, 0, 600, 900, "属性详情"), CloseImage);
        // The layout group places Content's children itself, from the top centre with no spacing;
        // ten rows of 72 fill its height of 720.
        frame.Add(At("Content", 0, -20, 520, 720).Id("Content")
            .Comp("Engine.Ui.VerticalLayoutGroup", new JsonObject { ["spacing"] = 0, ["childAlignment"] = "UpperCenter" }));
        // The sample row hangs on the frame, not on Content, so the layout group does not count it
        // as a row. It carries two backgrounds of different tint, Bg2 lying over Bg1 while both
        // are on.
        frame.Add(At("Template", 0, 0, 520, 72).Id("Template")
            .Add(Stretch("Bg1").Image(Ui + "list_cell", sliced: true, color: "#e2cfa4", raycast: false))
            .Add(Stretch("Bg2").Image(Ui + "list_cell", sliced: true, color: "#f2d9a0", raycast: false))
            .Add(Label("Name", -120, 0, 240, 48, "攻击", 26, SoftHex, "MiddleLeft"))
            .Add(Label("Value", 120, 0, 240, 48, "0", 26, InkHex, "MiddleRight")));
        return root.Members("Content", "Template", "CloseBtn");
    }

    private static UiNode StrongPanel()
    {
        var (root, frame) = Dialog("EquipmentStrongPanel", Frame(0, 0, 640, 1120, "装备强化"), CloseImage);
        frame.Add(ItemCell(-200, 410, 132, SampleEquip));
        frame.Add(Label("Name", 60, 450, 360, 48, "装备名", 32, InkHex, "MiddleLeft", id: "Name"));
        frame.Add(Label("ItemLevel", 60, 410, 360, 36, "", 24, SoftHex, "MiddleLeft", id: "ItemLevel"));
        frame.Add(Label("Attribute", 40, 370, 240, 40, "攻击:0", 28, InkHex, "MiddleLeft", id: "Attribute"));
        frame.Add(Label("AddValue", 220, 370, 160, 40, "", 28, InkHex, "MiddleLeft", id: "AddValue"));
        frame.Add(Label("AttributeRange", 60, 330, 360, 36, "0-0", 24, SoftHex, "MiddleLeft", id: "AttributeRange"));
        frame.Add(Label("CurLevel", -170, 250, 220, 44, "1级", 30, InkHex, id: "CurLevel"));
        frame.Add(At("Arrow", 0, 250, 48, 48).Image(Ui + "arrow_right", raycast: false));
        frame.Add(Label("NextLevel", 170, 250, 220, 44, "2级", 30, "#058214", id: "NextLevel"));
        // The fill is inset by 4 on all sides, leaving the bar's back visible as a rim. The text
        // comes after the fill so that it stays readable on top; 0.3 is only a sample amount.
        frame.Add(At("ExpBar", 0, 190, 480, 32).Image(Ui + "bar_back", sliced: true, raycast: false)
            .Add(Stretch("CurExpProgress", 4, 4, 4, 4).Image(Ui + "bar_fill", fill: 0.3f, raycast: false, id: "CurExpProgress"))
            .Add(Label("CurExp", 0, 0, 300, 30, "0/0", 22, ParchmentHex, id: "CurExp")));
        frame.Add(Label("DetailText", -40, 128, 400, 40, "选择强化材料", 24, SoftHex, "MiddleLeft", id: "DetailText"));
        // Takes two ids, one for the image and one for the button itself, because Members lists
        // DetailButton. The refresh buttons of the detail panel leave the second out.
        frame.Add(SmallButton("DetailButton", 230, 128, 96, 44, "说明", "DetailButton_img", "DetailButton"));
        // The grid's 540 is Content's width, and 120 by 136 is the size of MaterialCell; change
        // the cell and these numbers must change with it.
        frame.Add(At("Materials", 0, -115, 560, 440).Image(Ui + "list_cell", sliced: true, raycast: false)
            .Add(At("Content", 0, 0, 540, 420).Id("Content").Comp("Engine.Ui.GridLayoutGroup", GridFromTheLeft(540, 120, 136, 10, 10, 4))));
        // Added beside Content, not inside it, so the grid does not lay the sample out among the
        // materials.
        frame.Add(MaterialCell());
        frame.Add(At("CostItem", 0, -385, 320, 56).Id("CostItem")
            .Add(At("CostIcon", -100, 0, 48, 48).Image("Source/UIImage/Icon/Currency/coin_mini", raycast: false, id: "CostIcon"))
            .Add(Label("CostValue", 30, 0, 200, 48, "0", 28, SoftHex, "MiddleLeft", id: "CostValue")));
        frame.Add(Button("StrongBtn", 0, -470, 200, 72, "强化", jade: false));
        return root.Members("ItemIcon", "Itembg", "ItemLevel", "CloseBtn", "Name", "Attribute", "AddValue", "AttributeRange", "Content", "Template",
            "DetailText", "DetailButton", "CurLevel", "NextLevel", "CurExp", "CurExpProgress", "CostItem", "CostValue", "CostIcon", "StrongBtn");
    }

    /// <summary>
    /// The minus button is added last and so lies over the icon. It overhangs the cell's top left
    /// corner: centred at -44, 56 and 40 wide, it reaches 4 pixels past the left edge and 8 past
    /// the top. Its own image id keeps it a separate button from the cell.
    /// </summary>
    private static UiNode MaterialCell() =>
        At("Template", 0, 0, 120, 136).Id("Template").Image(Ui + "list_cell", sliced: true, color: "#fff6e0", id: "tpl_img").Button("tpl_img")
            .Add(At("bg", 0, 12, 112, 112).Image("Source/UIImage/Common/quality_1", sliced: true, raycast: false))
            .Add(At("Icon", 0, 12, 96, 96).Image("Source/UIImage/Icon/Equip/weapon_1", raycast: false))
            .Add(Label("Value", 0, -50, 120, 32, "0", 22, InkHex))
            .Add(At("minusBtn", -44, 56, 40, 40).Image(Ui + "button_jade", sliced: false, id: "minus_img").Button("minus_img")
                .Add(Label("Text", 0, 0, 40, 40, "－", 24, ParchmentHex)));

    private static UiNode WashPanel()
    {
        var (root, frame) = Dialog("EquipmentWashPanel", Frame(0, 0, 560, 560, "洗练", image: "dialog_bg"), CloseImage);
        frame.Add(Label("Hint", 0, 170, 440, 36, "当前属性", 24, SoftHex));
        frame.Add(Label("Attribute", 0, 110, 460, 56, "攻击+0", 32, InkHex, id: "Attribute"));
        frame.Add(Label("CostHint", 0, 40, 440, 36, "洗练消耗", 24, SoftHex));
        frame.Add(CostCells("CostItems", 0, -30, withName: false));
        // These two are named by side, not by action: the left one is labelled cancel and the
        // right one wash, so swapping their places means swapping names as well.
        frame.Add(Button("LeftBtn", -120, -190, 200, 72, "取消", jade: true));
        frame.Add(Button("RightBtn", 120, -190, 200, 72, "洗练", jade: false));
        return root.Members("CloseBtn", "LeftBtn", "RightBtn", "CostItems", "Attribute");
    }

    private static UiNode CombPanel()
    {
        var (root, frame) = Dialog("EquipmentCombPanel", Frame(0, 0, 600, 860, "合成"), CloseImage);
        frame.Add(ItemCell(0, 280, 140, SampleEquip));
        frame.Add(Label("ItemLevel", 0, 190, 300, 32, "", 22, SoftHex, id: "ItemLevel"));
        frame.Add(Label("Name", 0, 160, 480, 48, "物品名", 32, InkHex, id: "Name"));
        frame.Add(Label("Attribute", 0, 105, 480, 40, "攻击:0", 28, InkHex, id: "Attribute"));
        frame.Add(Label("AttributeRange", 0, 62, 480, 36, "0-0", 24, SoftHex, id: "AttributeRange"));
        frame.Add(Label("Des", 0, -10, 480, 80, "", 24, InkHex, "UpperLeft", id: "Des"));
        // The same id as the detail panel's heading over the wash attributes, but here it titles
        // the crafting cost.
        frame.Add(At("AttributeEx", 0, -85, 480, 44).Id("AttributeEx").Image(Ui + "title_bar", sliced: true, raycast: false)
            .Add(Label("Title", 0, 0, 300, 40, "合成消耗", 24, ParchmentHex)));
        // This node and CostItem are empty and draw nothing; they exist so that the names in
        // Members have a node to point to. The visible cost is in Items, at the same spot as
        // CostItem.
        frame.Add(At("AttributeList", 0, -85, 10, 10).Id("AttributeList"));
        frame.Add(At("CostItem", 0, -190, 10, 10).Id("CostItem"));
        frame.Add(CostCells("Items", 0, -190, withName: true));
        frame.Add(Button("CombBtn", 0, -340, 200, 72, "合成", jade: false));
        return root.Members("ItemIcon", "Itembg", "ItemLevel", "CloseBtn", "Name", "Attribute", "AttributeRange", "Des", "AttributeEx", "AttributeList", "CostItem", "Items", "CombBtn");
    }

    // ---- shared pieces -------------------------------------------------------------------------------------

    private const string CloseImage = "CloseBtn_img";
    private const string SampleEquip = "Source/UIImage/Icon/Equip/weapon_1";

    /// <summary>Two cost cells side by side ("Quality", "Icon", "Value" and, for an item list, "Name").</summary>
    private static UiNode CostCells(string name, float x, float y, bool withName)
    {
        // The name doubles as the id, so a caller lists that same string in Members. Cells with
        // names need a taller box, 130 against 72.
        var box = At(name, x, y, 440, withName ? 130 : 72).Id(name);
        for (int i = 0; i < 2; i++)
        {
            // Centres at -110 and 110 with a width of 200 leave 20 pixels between the cells. Both
            // layouts call their children Icon and Value, so code that looks them up by name can
            // treat the two alike.
            var cell = At("Cost" + i, -110 + i * 220, 0, 200, withName ? 130 : 64);
            if (withName)
            {
                // This layout has no background of its own; the quality frame behind the icon
                // takes that part.
                cell.Add(At("Quality", 0, 18, 88, 88).Image("Source/UIImage/Common/quality_1", sliced: true, raycast: false))
                    .Add(At("Icon", 0, 18, 72, 72).Image("Source/UIImage/Icon/Item/3002002", raycast: false))
                    .Add(Label("Name", 0, -36, 200, 32, "", 22, SoftHex))
                    .Add(Label("Value", 0, -64, 200, 32, "0", 22, InkHex));
            }
            else
            {
                cell.Image(Ui + "list_cell", sliced: true, raycast: false)
                    .Add(At("Icon", -60, 0, 48, 48).Image("Source/UIImage/Icon/Currency/coin_mini", raycast: false))
                    .Add(Label("Value", 30, 0, 130, 44, "0", 24, InkHex, "MiddleLeft"));
            }
            box.Add(cell);
        }
        return box;
    }

    /// <summary>
    /// imageId goes to the image and to the button that uses it, so it must differ between buttons
    /// of one template. id names the button itself and stays null where Members does not list it.
    /// </summary>
    private static UiNode SmallButton(string name, float x, float y, float w, float h, string label, string imageId, string? id = null) =>
        At(name, x, y, w, h).Image(Ui + "button_jade", sliced: true, id: imageId).Button(imageId, id)
            .Add(Stretch("Text").Text(label, 22, ParchmentHex));

    /// <summary>
    /// The file name and the root's name are given separately, here and in the panel method; they
    /// must be kept the same by hand.
    /// </summary>
    private static KitFile Template(string name, UiNode root) => root.ToFile(Folder + name + ".template", TemplateStyle.Compact);
}
