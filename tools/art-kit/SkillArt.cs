using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using static OrvGame.ArtKit.Painter;
using static OrvGame.ArtKit.Palette;

namespace OrvGame.ArtKit;

/// <summary>
/// The skill book and the secret books: their cell art (plain and combo skill cards, the collection seal, the
/// prerequisite plus) and the four panel templates, laid out on the 720x1280 reference canvas with the kit's
/// elements and the names the panels bind.
/// </summary>
public static class SkillArt
{
    public const string Folder = "Source/UIImage/Skill/";
    public const string SkillPanelPath = "Source/UI/Skill/SkillPanel.template";
    public const string SkillDetailPath = "Source/UI/Skill/SkillDetailPanel.template";
    public const string SecretPanelPath = "Source/UI/Talent/TalentSecretPanel.template";
    public const string TalentDetailPath = "Source/UI/Talent/TalentDetailPanel.template";

    private const string InkSoftHex = "#5d5650";
    private const string JadeHex = "#2f7d61";

    public static IEnumerable<KitFile> All()
    {
        IEnumerable<KitFile> S(string name, int w, int h, Action<SKCanvas, SKRect> draw, (int, int, int, int)? border = null) =>
            KitFile.Sprite(Folder + name, Png(w, h, c => draw(c, new SKRect(0, 0, w, h))), border);

        return new[]
        {
            S("skill_cell_plain", 128, 160, (c, r) => Card(c, r, ParchmentLight, InkSoft, false), (32, 32, 32, 32)),
            S("skill_cell_combo", 128, 160, (c, r) => Card(c, r, Mix(Gold, ParchmentLight, 0.55f), Cinnabar, true), (32, 32, 32, 32)),
            S("collect_mark", 48, 48, CollectMark),
            S("add_flag", 48, 48, AddFlag),
        }.SelectMany(x => x).Concat(new[]
        {
            new KitFile(SkillPanelPath, Json(SkillPanel())),
            new KitFile(SkillDetailPath, Json(SkillDetailPanel())),
            new KitFile(SecretPanelPath, Json(TalentSecretPanel())),
            new KitFile(TalentDetailPath, Json(TalentDetailPanel())),
        });
    }

    // ---- art ------------------------------------------------------------------------------------------------

    private static void Card(SKCanvas c, SKRect r, SKColor paper, SKColor edge, bool combo)
    {
        var body = SKRect.Inflate(r, -4, -4);
        using var fill = Vertical(body, paper, Mix(paper, Ink, 0.12f));
        Box(c, body, 14, fill, edge, combo ? 6 : 4);
        using var trim = Stroke(combo ? Gold : Mix(edge, Parchment, 0.4f), 2);
        c.DrawRoundRect(SKRect.Inflate(body, -8, -8), 9, 9, trim);
        if (combo)
            CornerMarks(c, body, 10, 14, Cinnabar);
    }

    private static void CollectMark(SKCanvas c, SKRect r)
    {
        var centre = new SKPoint(r.MidX, r.MidY);
        var points = new SKPoint[10];
        for (int i = 0; i < 10; i++)
        {
            float radius = i % 2 == 0 ? 21 : 9;
            double angle = Math.PI * (i / 5.0) - Math.PI / 2;
            points[i] = new SKPoint(centre.X + radius * (float)Math.Cos(angle), centre.Y + radius * (float)Math.Sin(angle));
        }
        using var path = Polygon(points);
        using var fill = Fill(Gold);
        using var line = Stroke(CinnabarDark, 2.5f);
        c.DrawPath(path, fill);
        c.DrawPath(path, line);
    }

    private static void AddFlag(SKCanvas c, SKRect r)
    {
        using var disc = Fill(Cinnabar);
        using var rim = Stroke(Gold, 3);
        c.DrawCircle(r.MidX, r.MidY, 20, disc);
        c.DrawCircle(r.MidX, r.MidY, 20, rim);
        using var bar = Fill(Parchment);
        c.DrawRect(new SKRect(r.MidX - 11, r.MidY - 3, r.MidX + 11, r.MidY + 3), bar);
        c.DrawRect(new SKRect(r.MidX - 3, r.MidY - 11, r.MidX + 3, r.MidY + 11), bar);
    }

    // ---- the skill book -------------------------------------------------------------------------------------

    private static readonly string[] TabLabels = { "主动", "自动", "被动", "收藏" };

    private static JsonObject SkillPanel()
    {
        var tabs = Node("Tabs", At(0.5f, 1, 0, -72, 630, 64, 0.5f, 1), "tabs");
        for (int i = 0; i < TabLabels.Length; i++)
        {
            tabs.Add(Node("Tab" + (i + 1), At(0.5f, 0.5f, -237 + i * 158, 0, 150, 60), null, Img(UiSprite("tab_selected"), sliced: true, raycast: true), Btn())
                .Add(Node("Selected", Stretch(), null, Img(UiSprite("tab_normal"), sliced: true)))
                .Add(Node("Text", Stretch(), null, Txt(TabLabels[i], 28, "#A5A9B2", "MiddleCenter"), Outline(InkHex, 2))));
        }
        var frame = Frame("Frame", "武学").Add(tabs)
            .Add(Node("CollectTitle", At(1, 1, -140, -164, 160, 36, 1, 0.5f), null, Txt("已收藏", 24, InkSoftHex, "MiddleRight")))
            .Add(Node("CollectValue", At(1, 1, -44, -164, 90, 36, 1, 0.5f), null, Txt("0/6", 24, CinnabarHex, "MiddleRight", id: "collectValue")))
            .Add(ScrollList(Stretch(40, 40, 40, 196), new Grid(140, 180, 12, 16, 4)))
            .Add(SkillCellNode("Template", At(0.5f, 0.5f, 0, 0, 140, 180), withLock: true, withAdd: false, id: "template").Inactive());
        return Panel("SkillPanel", Members(("Tabs", "tabs", null), ("Content", "content", null), ("Template", "template", null), ("CollectValue", "collectValue", null)))
            .Add(Backdrop()).Add(frame).Json();
    }

    private static JsonObject SkillDetailPanel()
    {
        var pre = Node("PreSkillItems", At(0.5f, 0.5f, 0, -16, 560, 176), "preItems");
        for (int i = 0; i < 4; i++)
            pre.Add(SkillCellNode("Pre" + (i + 1), At(0.5f, 0.5f, -210 + i * 140, 0, 124, 170), withLock: false, withAdd: true));
        var board = Node("BGImage", At(0.5f, 0.5f, 0, 0, 640, 980), "bg", Img(UiSprite("panel_frame"), sliced: true, raycast: true))
            .Add(TitleBar("技能详情"))
            .Add(CloseButton())
            .Add(SkillCellNode("Item", At(0.5f, 1, 0, -180, 140, 180), withLock: false, withAdd: false, id: "item"))
            .Add(Node("Des", At(0.5f, 1, 0, -330, 540, 100, 0.5f, 1), null, Txt("", 26, InkHex, "UpperLeft", id: "des")))
            .Add(Node("Des2", At(0.5f, 1, 0, -440, 540, 70, 0.5f, 1), null, Txt("", 24, InkSoftHex, "UpperLeft", id: "des2")))
            .Add(Node("PreSkill", At(0.5f, 1, 0, -530, 580, 360, 0.5f, 1), "preSkill", Img(null, color: "#d9c9a34d"))
                .Add(Node("PreTitle", At(0.5f, 1, 0, -6, 400, 44, 0.5f, 1), null, Txt("合璧所需", 26, CinnabarHex, "MiddleCenter")))
                .Add(pre))
            .Add(Node("CostTitle", At(0.5f, 0, 0, 300, 400, 36), null, Txt("升级消耗", 24, InkSoftHex, "MiddleCenter")))
            .Add(CostCells("CostItems", At(0.5f, 0, 0, 210, 420, 130), "costs"))
            .Add(Node("Collect", At(0.5f, 0, -120, 92, 200, 72), "collect")
                .Add(Node("CollectBtn", Stretch(), null, Img(UiSprite("button_jade"), sliced: true, raycast: true), BtnId("collectBtn"))
                    .Add(Node("Label", Stretch(0, 0, 0, 0), null, Txt("收藏", 28, ParchmentHex, "MiddleCenter"))))
                .Add(Node("CollectImg", At(0, 0.5f, 28, 0, 40, 40), null, ImgId(Folder + "collect_mark", "collectImg"))))
            .Add(Node("RightBtn", At(0.5f, 0, 120, 92, 200, 72), null, Img(UiSprite("button_normal"), sliced: true, raycast: true), BtnId("rightBtn"))
                .Add(Node("Label", Stretch(), null, Txt("升级", 28, ParchmentHex, "MiddleCenter"))));
        return Panel("SkillDetailPanel", Members(("Des", "des", null), ("Des2", "des2", null), ("Item", "item", null), ("PreSkill", "preSkill", null),
                ("PreSkillItems", "preItems", null), ("CostItems", "costs", null), ("RightBtn", "rightBtn", null), ("Collect", "collect", null),
                ("CollectBtn", "collectBtn", null), ("CollectImg", "collectImg", null), ("BGImage", "bg", null), ("CloseBtn", "closeBtn", null)))
            .Add(Dim()).Add(Node("Board", Scaled(At(0.5f, 0.5f, 0, 0, 640, 1380), DetailScale), null).Add(board)).Json();
    }

    /// <summary>The detail is drawn a little smaller, so its combo height (1380) stays on the 1280-high canvas.</summary>
    private const float DetailScale = 0.9f;

    private static JsonObject Scaled(JsonObject rect, float scale)
    {
        rect["fields"]!["localScale"] = Arr(scale, scale, 1);
        return rect;
    }

    /// <summary>A skill cell: combo and plain backgrounds (each a button), frame, icon, name, level and the collection seal.</summary>
    private static UiNode SkillCellNode(string name, JsonObject rect, bool withLock, bool withAdd, string? id = null)
    {
        var cell = Node(name, rect, id)
            .Add(Node("PTBG", Stretch(), null, Img(Folder + "skill_cell_plain", sliced: true, raycast: true), Btn()))
            .Add(Node("JZBG", Stretch(), null, Img(Folder + "skill_cell_combo", sliced: true, raycast: true), Btn()))
            .Add(Node("Flag", At(0.5f, 1, 0, -62, 104, 104), null, Img(null, color: "#ffffff")))
            .Add(Node("Icon", At(0.5f, 1, 0, -62, 88, 88), null, Img(null, color: "#ffffff")))
            .Add(Node("Name", At(0.5f, 0, 0, 50, 124, 34), null, Txt("", 22, InkHex, "MiddleCenter")))
            .Add(Node("Level", At(0.5f, 0, 0, 20, 124, 32), null, Txt("", 20, InkSoftHex, "MiddleCenter")))
            .Add(Node("Collect", At(1, 1, -22, -22, 36, 36), null, Img(Folder + "collect_mark")));
        if (withLock)
            cell.Add(Node("Lock", At(0.5f, 1, 0, -62, 52, 52), null, Img(UiSprite("lock"))));
        if (withAdd)
            cell.Add(Node("AddFlag", At(1, 0.5f, 8, 20, 34, 34), null, Img(Folder + "add_flag")));
        return cell;
    }

    // ---- the secret books -----------------------------------------------------------------------------------

    private static JsonObject TalentSecretPanel()
    {
        var content = new VerticalList(12);
        var frame = Frame("Frame", "秘籍")
            .Add(ScrollList(Stretch(30, 30, 30, 76), content))
            .Add(BookCell().Inactive())
            .Add(TalentTree().Inactive());
        return Panel("TalentSecretPanel", Members(("Content", "content", null), ("Template", "template", null), ("TalentTree", "tree", null)))
            .Add(Backdrop()).Add(frame).Json();
    }

    private static UiNode BookCell()
    {
        var info = Node("Info", Stretch(), "info");
        string[] labels = { "攻击", "防御", "生命" };
        string[] values = { "AttackValue", "DefValue", "HPValue" };
        for (int i = 0; i < 3; i++)
        {
            info.Add(Node(values[i] + "Label", At(0, 1, 196 + i * 130, -96, 56, 32, 0, 0.5f), null, Txt(labels[i], 22, InkSoftHex, "MiddleLeft")));
            info.Add(Node(values[i], At(0, 1, 250 + i * 130, -96, 76, 38, 0, 0.5f), null, Txt("", 24, CinnabarHex, "MiddleLeft", id: "v" + i)));
        }
        info.Add(Node("ProgressBack", At(0, 1, 196, -146, 300, 26, 0, 0.5f), null, Img(UiSprite("bar_back"), sliced: true)))
            .Add(Node("Progress", At(0, 1, 196, -146, 300, 26, 0, 0.5f), null, FillImg(UiSprite("bar_fill"), "progress")))
            .Add(Node("Value", At(0, 1, 510, -146, 90, 30, 0, 0.5f), null, Txt("", 22, InkHex, "MiddleLeft", id: "value")));
        var locked = Node("Lock", Stretch(), "lock")
            .Add(Node("LockMark", At(0, 1, 224, -120, 48, 48), null, Img(UiSprite("lock"))))
            .Add(Node("LockTip", At(0, 1, 260, -120, 340, 36, 0, 0.5f), null, Txt("", 24, CinnabarHex, "MiddleLeft", id: "lockTip")));
        var cell = Node("Template", At(0.5f, 1, 0, 0, 620, 196, 0.5f, 1), "template",
                Img(UiSprite("list_cell"), sliced: true, raycast: true), BtnId("btn"),
                Members(("Icon", "icon", null), ("Name", "name", null), ("AttackValue", "v0", null), ("DefValue", "v1", null), ("HPValue", "v2", null),
                    ("Info", "info", null), ("Lock", "lock", null), ("LockTip", "lockTip", null), ("Progress", "progress", null), ("Value", "value", null),
                    ("Btn", "btn", null)))
            .Add(Node("IconFrame", At(0, 0.5f, 96, 0, 150, 150), null, Img(UiSprite("item_slot"), sliced: true)))
            .Add(Node("Icon", At(0, 0.5f, 96, 0, 128, 128), null, ImgId(null, "icon")))
            .Add(Node("Name", At(0, 1, 196, -44, 380, 48, 0, 0.5f), null, Txt("", 30, InkHex, "MiddleLeft", id: "name")))
            .Add(info).Add(locked);
        return cell;
    }

    /// <summary>
    /// The tree: its own scrolled view over eight rows of three cells at unit scale, far enough apart for the lines
    /// between offset points to run from cell to cell; each cell holds its talent and skill groups and a line
    /// hanging from its top.
    /// </summary>
    private static UiNode TalentTree()
    {
        var rows = Node("Content", At(0.5f, 1, 0, 0, 0, 0, 0.5f, 1, stretchX: true), "treeContent", new VerticalList(10).Component(), ContentFit());
        for (int row = 1; row <= 8; row++)
            rows.Add(TreeRow("Row" + row));
        return Node("TalentTree", At(0.5f, 1, 0, 0, 620, 900, 0.5f, 1), "tree", Img(null, color: "#d9c9a3"))
            .Add(Node("Scroll View", Stretch(0, 0, 10, 10), "treeView", new JsonObject { ["type"] = "Engine.Ui.RectMask", ["fields"] = new JsonObject() },
                    new JsonObject
                    {
                        ["type"] = "Engine.Ui.ScrollView",
                        ["fields"] = new JsonObject { ["m_Content"] = Ref("treeContent"), ["m_Viewport"] = Ref("treeView"), ["horizontal"] = false, ["vertical"] = true },
                    })
                .Add(rows))
            .Add(TreeRow("Template").Inactive());
    }

    private static UiNode TreeRow(string name)
    {
        var row = Node(name, At(0.5f, 1, 0, 0, 620, 250, 0.5f, 1), null);
        for (int p = 0; p < 3; p++)
        {
            row.Add(Node("Cell" + (p + 1), At(0.5f, 0.5f, -220 + p * 220, 0, 150, 150), null)
                .Add(Node("line", At(0.5f, 0.5f, 0, 0, 8, 100, 0.5f, 1), null, Img(null, color: GoldHex)).Inactive())
                .Add(Node("Talent", Stretch(), null, Img(UiSprite("item_slot"), sliced: true, raycast: true), Btn())
                    .Add(Node("Icon", At(0.5f, 0.5f, 0, 8, 116, 116), null, Img(null, color: "#ffffff")))
                    .Add(Node("Value", At(0.5f, 0, 0, 20, 140, 36), null, Txt("", 24, ParchmentHex, "MiddleCenter"), Outline(InkHex, 2))))
                .Add(Node("Skill", Stretch(), null, Img(null, color: "#ffffff01", raycast: true), Btn())
                    .Add(Node("Bg", Stretch(), null, Img(null, color: "#ffffff")))
                    .Add(Node("Icon", At(0.5f, 0.5f, 0, 8, 116, 116), null, Img(null, color: "#ffffff")))
                    .Add(Node("Value", At(0.5f, 0, 0, 20, 140, 36), null, Txt("", 24, ParchmentHex, "MiddleCenter"), Outline(InkHex, 2)))));
        }
        return row;
    }

    private static JsonObject TalentDetailPanel()
    {
        var board = Node("Board", At(0.5f, 0.5f, 0, 0, 600, 780), null, Img(UiSprite("dialog_bg"), sliced: true, raycast: true))
            .Add(TitleBar("天赋"))
            .Add(CloseButton())
            .Add(Node("Talent", At(0.5f, 1, 0, -190, 150, 150), "talent", Img(UiSprite("item_slot"), sliced: true))
                .Add(Node("Icon", At(0.5f, 0.5f, 0, 0, 124, 124), null, Img(null, color: "#ffffff")))
                .Add(Node("Value", At(0.5f, 0, 0, -24, 140, 40), null, Txt("", 26, InkHex, "MiddleCenter"))))
            .Add(Node("Skill", At(0.5f, 1, 0, -190, 150, 150), "skill")
                .Add(Node("Quality", Stretch(), null, Img(null, color: "#ffffff")))
                .Add(Node("Icon", At(0.5f, 0.5f, 0, 0, 124, 124), null, Img(null, color: "#ffffff")))
                .Add(Node("Value", At(0.5f, 0, 0, -24, 140, 40), null, Txt("", 26, InkHex, "MiddleCenter"))))
            .Add(Node("Name", At(0.5f, 1, 0, -330, 520, 50), null, Txt("", 32, InkHex, "MiddleCenter", id: "name")))
            .Add(Node("Des", At(0.5f, 1, 0, -410, 500, 80), null, Txt("", 28, InkSoftHex, "MiddleCenter", id: "des")))
            .Add(Node("Cost", At(0.5f, 0, 0, 240, 500, 170), "cost")
                .Add(Node("CostTitle", At(0.5f, 1, 0, -18, 300, 36), null, Txt("提升消耗", 24, InkSoftHex, "MiddleCenter")))
                .Add(CostCells("Items", At(0.5f, 0, 0, 62, 420, 124), "items")))
            .Add(Node("MaxTip", At(0.5f, 0, 0, 300, 500, 44), null, Txt("已达最高等级", 28, JadeHex, "MiddleCenter", id: "maxTip")))
            .Add(Node("LimitTip", At(0.5f, 0, 0, 300, 500, 44), null, Txt("需先将前置天赋提升至满级", 28, CinnabarHex, "MiddleCenter", id: "limitTip")))
            .Add(Node("buttons", At(0.5f, 0, 0, 96, 520, 80), "buttons")
                .Add(Node("LeftBtn", At(0.5f, 0.5f, -130, 0, 200, 72), null, Img(UiSprite("button_jade"), sliced: true, raycast: true), BtnId("leftBtn"))
                    .Add(Node("Label", Stretch(), null, Txt("关闭", 28, ParchmentHex, "MiddleCenter"))))
                .Add(Node("RightBtn", At(0.5f, 0.5f, 130, 0, 200, 72), null, Img(UiSprite("button_normal"), sliced: true, raycast: true), BtnId("rightBtn"))
                    .Add(Node("Label", Stretch(), null, Txt("提升", 28, ParchmentHex, "MiddleCenter")))));
        return Panel("TalentDetailPanel", Members(("Talent", "talent", null), ("Skill", "skill", null), ("Name", "name", null), ("Des", "des", null),
                ("Cost", "cost", null), ("Items", "items", null), ("buttons", "buttons", null), ("LeftBtn", "leftBtn", null), ("CloseBtn", "closeBtn", null),
                ("RightBtn", "rightBtn", null), ("MaxTip", "maxTip", null), ("LimitTip", "limitTip", null)))
            .Add(Dim()).Add(board).Json();
    }

    // ---- shared pieces --------------------------------------------------------------------------------------

    private static UiNode Panel(string name, JsonObject members) => Node(name, Stretch(), null, members);

    private static UiNode Backdrop() => Node("Backdrop", Stretch(), null, Img("Source/UIImage/Backdrop/loading_bg", raycast: true));

    private static UiNode Dim() => Node("SafeBG", Stretch(), null, Img(null, color: "#1f1b1acc", raycast: true));

    /// <summary>The tab screens' frame: its title bar clear of the resource bar's strip, its bottom above the tab bar.</summary>
    private static UiNode Frame(string name, string title) =>
        Node(name, At(0.5f, 1, 0, -HubBars.FrameTop, 680, 1280 - HubBars.FrameTop - HubBars.Bottom - 16, 0.5f, 1), null,
            Img(UiSprite("panel_frame"), sliced: true)).Add(TitleBar(title));

    private static UiNode TitleBar(string title) =>
        Node("TitleBar", At(0.5f, 1, 0, 0, 380, 72), null, Img(UiSprite("title_bar"), sliced: true))
            .Add(Node("Title", Stretch(), null, Txt(title, 36, ParchmentHex, "MiddleCenter")));

    private static UiNode CloseButton() =>
        Node("CloseBtn", At(1, 1, -40, -40, 64, 64), null, Img(UiSprite("close_button"), raycast: true), BtnId("closeBtn"));

    /// <summary>Two cost cells ("Quality", "Icon", "Value") side by side.</summary>
    private static UiNode CostCells(string name, JsonObject rect, string id)
    {
        var cells = Node(name, rect, id);
        for (int i = 0; i < 2; i++)
            cells.Add(Node("Cost" + (i + 1), At(0.5f, 0.5f, -100 + i * 200, 14, 96, 96), null, Img(UiSprite("item_slot"), sliced: true))
                .Add(Node("Quality", Stretch(), null, Img(null, color: "#ffffff")))
                .Add(Node("Icon", At(0.5f, 0.5f, 0, 0, 80, 80), null, Img(null, color: "#ffffff")))
                .Add(Node("Value", At(0.5f, 0, 0, -20, 180, 30), null, Txt("", 22, InkHex, "MiddleCenter"))));
        return cells;
    }

    /// <summary>A masked, vertically dragged view over "Content", laid out by the given group.</summary>
    private static UiNode ScrollList(JsonObject rect, ILayout layout) =>
        Node("Scroll View", rect, "view", new JsonObject { ["type"] = "Engine.Ui.RectMask", ["fields"] = new JsonObject() },
                new JsonObject
                {
                    ["type"] = "Engine.Ui.ScrollView",
                    ["fields"] = new JsonObject { ["m_Content"] = Ref("content"), ["m_Viewport"] = Ref("view"), ["horizontal"] = false, ["vertical"] = true },
                })
            .Add(Node("Content", At(0.5f, 1, 0, 0, 0, 0, 0.5f, 1, stretchX: true), "content", layout.Component(), ContentFit()));

    private interface ILayout
    {
        JsonObject Component();
    }

    private sealed record VerticalList(float Spacing) : ILayout
    {
        public JsonObject Component() => new()
        {
            ["type"] = "Engine.Ui.VerticalLayoutGroup",
            ["fields"] = new JsonObject { ["spacing"] = Spacing, ["childAlignment"] = "UpperCenter", ["padding"] = Padding(0, 0, 8, 8) },
        };
    }

    private sealed record Grid(float W, float H, float SpacingX, float SpacingY, int Columns) : ILayout
    {
        public JsonObject Component() => new()
        {
            ["type"] = "Engine.Ui.GridLayoutGroup",
            ["fields"] = new JsonObject
            {
                ["cellSize"] = Arr(W, H), ["spacing"] = Arr(SpacingX, SpacingY), ["constraint"] = "FixedColumnCount", ["constraintCount"] = Columns,
                ["childAlignment"] = "UpperCenter", ["padding"] = Padding(0, 0, 8, 8),
            },
        };
    }

    private static JsonObject Padding(int left, int right, int top, int bottom) =>
        new() { ["left"] = left, ["right"] = right, ["top"] = top, ["bottom"] = bottom };

    private static JsonObject ContentFit() =>
        new() { ["type"] = "Engine.Ui.ContentSizeFitter", ["fields"] = new JsonObject { ["verticalFit"] = "PreferredSize" } };

    private static string UiSprite(string name) => UiElements.Folder + name;

    private static JsonObject Img(string? sprite, bool sliced = false, bool raycast = false, string? color = null) => ImgId(sprite, null, sliced, raycast, color);

    private static JsonObject ImgId(string? sprite, string? id, bool sliced = false, bool raycast = false, string? color = null)
    {
        var fields = new JsonObject();
        if (sprite != null)
            fields["m_Sprite"] = new JsonObject { ["asset"] = sprite + ".png", ["kind"] = "sprite" };
        fields["m_Type"] = sliced ? "Sliced" : "Simple";
        if (color != null)
            fields["m_Color"] = color;
        fields["m_RaycastTarget"] = raycast;
        return Component("Engine.Ui.Image", fields, id);
    }

    private static JsonObject FillImg(string sprite, string id) => Component("Engine.Ui.Image", new JsonObject
    {
        ["m_Sprite"] = new JsonObject { ["asset"] = sprite + ".png", ["kind"] = "sprite" },
        ["m_Type"] = "Filled", ["m_FillMethod"] = "Horizontal", ["m_FillOrigin"] = 0, ["m_FillAmount"] = 0, ["m_RaycastTarget"] = false,
    }, id);

    private static JsonObject Txt(string text, int size, string color, string alignment, string? id = null) => Component("Engine.Ui.Text", new JsonObject
    {
        ["m_Text"] = text, ["m_FontSize"] = size, ["m_Color"] = color, ["m_Alignment"] = alignment, ["m_RaycastTarget"] = false,
    }, id);

    private static JsonObject Outline(string color, int width) => Component("Zorvane.OutlineEx", new JsonObject
    {
        ["shadowType"] = "OutLine", ["OutlineColor"] = color, ["OutlineWidth"] = width,
    }, null);

    private static JsonObject Btn() => Component("Engine.Ui.Button", new JsonObject(), null);

    private static JsonObject BtnId(string id) => Component("Engine.Ui.Button", new JsonObject(), id);

    private static JsonObject Component(string type, JsonObject fields, string? id)
    {
        var c = new JsonObject { ["type"] = type };
        if (id != null)
            c["id"] = id;
        c["fields"] = fields;
        return c;
    }

    /// <summary>The widget binder's member list: name and the id of the object or component it names.</summary>
    private static JsonObject Members(params (string Name, string Ref, string? Component)[] members) => new()
    {
        ["type"] = "Zorvane.LuaBehaviour",
        ["fields"] = new JsonObject
        {
            ["aObjs"] = new JsonArray(members.Select(m => (JsonNode)new JsonObject { ["name"] = m.Name, ["obj"] = Ref(m.Ref) }).ToArray()),
        },
    };

    private static JsonObject Ref(string id) => new() { ["ref"] = id };

    /// <summary>A rectangle anchored at one point of its parent.</summary>
    private static JsonObject At(float ax, float ay, float x, float y, float w, float h, float px = 0.5f, float py = 0.5f, bool stretchX = false) =>
        RectTransform(stretchX ? Arr(0, ay) : Arr(ax, ay), stretchX ? Arr(1, ay) : Arr(ax, ay), Arr(x, y), Arr(w, h), Arr(px, py));

    /// <summary>A rectangle over its parent, inset by left, right, bottom and top.</summary>
    private static JsonObject Stretch(float left = 0, float right = 0, float bottom = 0, float top = 0) =>
        RectTransform(Arr(0, 0), Arr(1, 1), Arr((left - right) / 2, (bottom - top) / 2), Arr(-(left + right), -(bottom + top)), Arr(0.5f, 0.5f));

    private static JsonObject RectTransform(JsonArray min, JsonArray max, JsonArray position, JsonArray size, JsonArray pivot) => new()
    {
        ["type"] = "Engine.Ui.RectTransform",
        ["fields"] = new JsonObject { ["m_AnchorMin"] = min, ["m_AnchorMax"] = max, ["m_AnchoredPosition"] = position, ["m_SizeDelta"] = size, ["m_Pivot"] = pivot },
    };

    private static JsonArray Arr(params float[] values) => new(values.Select(v => (JsonNode)JsonValue.Create(v)).ToArray());

    private static UiNode Node(string name, JsonObject rect, string? id, params JsonObject[] components) => new(name, id, rect, components);

    private static byte[] Json(JsonNode node) =>
        Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).Replace("\r\n", "\n") + "\n");

    /// <summary>A UI object of a template under construction.</summary>
    private sealed class UiNode
    {
        private readonly string name;
        private readonly string? id;
        private readonly List<JsonObject> components;
        private readonly List<UiNode> children = new();
        private bool active = true;

        public UiNode(string name, string? id, JsonObject rect, JsonObject[] components)
        {
            this.name = name;
            this.id = id;
            this.components = new List<JsonObject> { rect };
            this.components.AddRange(components);
        }

        public UiNode Add(UiNode child)
        {
            children.Add(child);
            return this;
        }

        public UiNode Inactive()
        {
            active = false;
            return this;
        }

        public JsonObject Json()
        {
            var o = new JsonObject { ["name"] = name };
            if (id != null)
                o["id"] = id;
            if (!active)
                o["active"] = false;
            o["layer"] = "UI";
            o["components"] = new JsonArray(components.Select(c => (JsonNode)c.DeepClone()).ToArray());
            if (children.Count > 0)
                o["children"] = new JsonArray(children.Select(c => (JsonNode)c.Json()).ToArray());
            return o;
        }
    }
}
