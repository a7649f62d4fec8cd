/*
 * Draws six sprites and builds four panel templates that use them, all returned as files by All.
 * Each panel method builds a tree of UiNode, gives ids to the nodes the panel needs and lists them
 * in Members, and ToFile turns the tree into a template. Skill cells, tree rows, cost boxes,
 * frames and scrolled lists come from helper methods that the panels share or fill. Ids are plain
 * strings that the compiler cannot check, so the one set on a node and the one in Members must be
 * changed together.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using static OrvGame.ArtKit.Painter;
using static OrvGame.ArtKit.Palette;
using static OrvGame.ArtKit.ScreenPieces;
using static OrvGame.ArtKit.UiNode;

namespace OrvGame.ArtKit;

/// <summary>
/// The skill book and the secret books: their cell art (plain and combo skill cards, the collection seal, the
/// prerequisite plus) and the four panel templates, laid out on the 720x1280 reference canvas with the kit's
/// elements and the names the panels bind.
/// </summary>
public static class SkillArt
{
    /// <summary>
    /// Serves both as the folder the sprites are written to and as the prefix the templates name
    /// them by, so the two stay in step.
    /// </summary>
    public const string Folder = "Source/UIImage/Skill/";
    public const string SkillPanelPath = "Source/UI/Skill/SkillPanel.template";
    public const string SkillDetailPath = "Source/UI/Skill/SkillDetailPanel.template";
    public const string SecretPanelPath = "Source/UI/Talent/TalentSecretPanel.template";
    public const string TalentDetailPath = "Source/UI/Talent/TalentDetailPanel.template";

    /// <summary>
    /// A literal of its own: Palette.InkSoft comes out as #534c42, so a change to the palette does
    /// not reach this text colour. The same holds for JadeHex beside Palette.Jade, which is
    /// #3a9a78.
    /// </summary>
    private const string InkSoftHex = "#5d5650";
    private const string JadeHex = "#2f7d61";

    public static IEnumerable<KitFile> All()
    {
        // Draws the image at once and pairs it with its border, given as left, bottom, right, top.
        // Without a border KitFile.Sprite returns the image alone, with no slice settings beside
        // it.
        IEnumerable<KitFile> S(string name, int w, int h, Action<SKCanvas, SKRect> draw, (int, int, int, int)? border = null) =>
            KitFile.Sprite(Folder + name, Png(w, h, c => draw(c, new SKRect(0, 0, w, h))), border);

        // The borders must enclose the corner art, because slicing keeps the corners' size and
        // stretches the middle. On a combo card the lozenge is centred 4 + 10 = 14 in and reaches
        // 14 further, to 28, inside the border of 32; the talent cell's inner line lies 10 in,
        // inside 24.
        return new[]
        {
            S("skill_cell_plain", 128, 160, (c, r) => Card(c, r, ParchmentLight, InkSoft, false), (32, 32, 32, 32)),
            S("skill_cell_combo", 128, 160, (c, r) => Card(c, r, Mix(Gold, ParchmentLight, 0.55f), Cinnabar, true), (32, 32, 32, 32)),
            S("collect_mark", 48, 48, CollectMark),
            S("add_flag", 48, 48, AddFlag),
            S("talent_cell", 128, 128, TalentCell, (24, 24, 24, 24)),
            S("talent_line", 12, 32, TalentLine),
        }.SelectMany(x => x).Concat(new[]
        {
            SkillPanel().ToFile(SkillPanelPath, TemplateStyle.Full),
            SkillDetailPanel().ToFile(SkillDetailPath, TemplateStyle.Full),
            TalentSecretPanel().ToFile(SecretPanelPath, TemplateStyle.Full),
            TalentDetailPanel().ToFile(TalentDetailPath, TemplateStyle.Full),
        });
    }

    // ---- art ------------------------------------------------------------------------------------------------

    private static void Card(SKCanvas c, SKRect r, SKColor paper, SKColor edge, bool combo)
    {
        // Leaves 4 clear pixels round the card. Box draws its outline wholly inside this
        // rectangle, so the 6 wide combo edge spans 4 to 10 from the image's side, and the trim
        // line follows at 12.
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
            // Ten points alternate between tips at 21 and notches at 9, which makes a five-pointed
            // star.
            float radius = i % 2 == 0 ? 21 : 9;
            // Steps of 36 degrees, starting straight up because y grows downwards: i = 0 gives -90
            // degrees and the point (24, 3), i = 1 gives -54 degrees at radius 9, about (29.3,
            // 16.7).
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
        // The rim is centred on the disc's edge, so it reaches 20 + 1.5 = 21.5 from the middle and
        // stays inside the 24 available.
        c.DrawCircle(r.MidX, r.MidY, 20, rim);
        using var bar = Fill(Parchment);
        c.DrawRect(new SKRect(r.MidX - 11, r.MidY - 3, r.MidX + 11, r.MidY + 3), bar);
        c.DrawRect(new SKRect(r.MidX - 3, r.MidY - 11, r.MidX + 3, r.MidY + 11), bar);
    }

    // Square to its very edge: a line ends on the cell's rectangle, at a corner too, and meets the frame there.
    private static void TalentCell(SKCanvas c, SKRect r)
    {
        // The gradient's radius is 96 while a corner is about 90.5 from the middle, so the
        // darkening runs right out to the corners with no flat band.
        using var fill = Radial(new SKPoint(r.MidX, r.MidY), r.Width * 0.75f, ParchmentDark, Mix(ParchmentDark, Ink, 0.3f));
        Box(c, r, 0, fill, InkSoft, 6);
        using var inner = Stroke(Mix(Gold, Ink, 0.2f), 2);
        c.DrawRect(SKRect.Inflate(r, -10, -10), inner);
    }

    // A gold line with ink edges, the same along its length: it stretches to any link's length.
    private static void TalentLine(SKCanvas c, SKRect r)
    {
        using var ink = Fill(Ink);
        c.DrawRect(r, ink);
        using var gold = Fill(Gold);
        // Shrinks sideways only: gold fills 2.5 to 9.5 of the 12 pixels and ink is left on both
        // sides. An inset at the ends would leave ink caps that stretch with the line.
        c.DrawRect(SKRect.Inflate(r, -2.5f, 0), gold);
        using var light = Fill(GoldLight);
        c.DrawRect(new SKRect(r.MidX - 1, r.Top, r.MidX + 1, r.Bottom), light);
    }

    // ---- the skill book -------------------------------------------------------------------------------------

    // The tab screens' frame width, and the skill grid's view inset from its sides.
    private const float BookFrameWidth = 680, BookGridInset = 40;

    /// <summary>
    /// A label's position decides its node, Tab1 to Tab4, so reordering the labels moves them to
    /// other tabs.
    /// </summary>
    private static readonly string[] TabLabels = { "主动", "自动", "被动", "收藏" };

    private static UiNode SkillPanel()
    {
        var tabs = Anchored("Tabs", 0.5f, 1, 0, -72, 630, 64, 0.5f, 1).Id("tabs");
        for (int i = 0; i < TabLabels.Length; i++)
        {
            // Centres fall at -237, -79, 79 and 237. The step of 158 leaves 8 between tabs 150
            // wide, and the outer edges at 312 stay inside the strip's half width of 315, so a
            // fifth tab would need new numbers.
            tabs.Add(Anchored("Tab" + (i + 1), 0.5f, 0.5f, -237 + i * 158, 0, 150, 60).Image(UiSprite("tab_selected"), sliced: true).Button()
                .Add(Stretch("Selected").Image(UiSprite("tab_normal"), sliced: true, raycast: false))
                .Add(Stretch("Text").Text(TabLabels[i], 28, "#A5A9B2").Outline(InkHex, 2)));
        }
        // The list's view is 680 - 2 * 40 = 600 wide, and the grid is given that same width to
        // centre its columns in. The template cell has the grid's cell size, 140 by 180; it stands
        // outside the list and is inactive, so it does not show as a skill itself.
        var frame = Frame("Frame", "武学").Add(tabs)
            .Add(Anchored("CollectTitle", 1, 1, -140, -164, 160, 36, 1, 0.5f).Text("已收藏", 24, InkSoftHex, "MiddleRight"))
            .Add(Anchored("CollectValue", 1, 1, -44, -164, 90, 36, 1, 0.5f).Text("0/6", 24, CinnabarHex, "MiddleRight", id: "collectValue"))
            .Add(ScrollList(Stretch("Scroll View", BookGridInset, 40, BookGridInset, 196), new Grid(BookFrameWidth - 2 * BookGridInset, 140, 180, 12, 16, 4)))
            .Add(SkillCellNode(Anchored("Template", 0.5f, 0.5f, 0, 0, 140, 180), withLock: true, withAdd: false, id: "template").Inactive());
        // The id "content" is set inside ScrollList; the other three are set on the nodes above.
        return Stretch("SkillPanel").Members(("Tabs", "tabs"), ("Content", "content"), ("Template", "template"), ("CollectValue", "collectValue"))
            .Add(Backdrop()).Add(frame);
    }

    private static UiNode SkillDetailPanel()
    {
        var pre = Anchored("PreSkillItems", 0.5f, 0.5f, 0, -16, 560, 176).Id("preItems");
        // The cells' centres are -210, -70, 70 and 210. Cells 124 wide on a step of 140 leave a
        // gap of 16, and AddFlag, centred 8 past a cell's right edge, falls in the middle of it.
        for (int i = 0; i < 4; i++)
            pre.Add(SkillCellNode(Anchored("Pre" + (i + 1), 0.5f, 0.5f, -210 + i * 140, 0, 124, 170), withLock: false, withAdd: true));
        // The upper blocks hang from the top edge, the costs and buttons from the bottom edge, so
        // both groups keep their places when the height changes. The prerequisite block ends 530 +
        // 360 = 890 down. At a height of 1380 that leaves 490 below it, clear of the cost title,
        // which reaches 318 up; at 980 only 90 is left, so the block fits only the tall form.
        var board = Anchored("BGImage", 0.5f, 0.5f, 0, 0, 640, 980).Id("bg").Image(UiSprite("panel_frame"), sliced: true)
            .Add(TitleBar("技能详情"))
            .Add(CloseButton())
            .Add(SkillCellNode(Anchored("Item", 0.5f, 1, 0, -180, 140, 180), withLock: false, withAdd: false, id: "item"))
            .Add(Anchored("Des", 0.5f, 1, 0, -330, 540, 100, 0.5f, 1).Text("", 26, InkHex, "UpperLeft", id: "des"))
            .Add(Anchored("Des2", 0.5f, 1, 0, -440, 540, 70, 0.5f, 1).Text("", 24, InkSoftHex, "UpperLeft", id: "des2"))
            .Add(Anchored("PreSkill", 0.5f, 1, 0, -530, 580, 360, 0.5f, 1).Id("preSkill").Image(null, color: "#d9c9a34d", raycast: false)
                .Add(Anchored("PreTitle", 0.5f, 1, 0, -6, 400, 44, 0.5f, 1).Text("合璧所需", 26, CinnabarHex))
                .Add(pre))
            .Add(Anchored("CostTitle", 0.5f, 0, 0, 300, 400, 36).Text("升级消耗", 24, InkSoftHex))
            .Add(CostCells(Anchored("CostItems", 0.5f, 0, 0, 210, 420, 130).Id("costs")))
            .Add(Anchored("Collect", 0.5f, 0, -120, 92, 200, 72).Id("collect")
                .Add(Stretch("CollectBtn").Image(UiSprite("button_jade"), sliced: true).Button(id: "collectBtn")
                    .Add(Stretch("Label").Text("收藏", 28, ParchmentHex)))
                .Add(Anchored("CollectImg", 0, 0.5f, 28, 0, 40, 40).Image(Folder + "collect_mark", raycast: false, id: "collectImg")))
            .Add(Anchored("RightBtn", 0.5f, 0, 120, 92, 200, 72).Image(UiSprite("button_normal"), sliced: true).Button(id: "rightBtn")
                .Add(Stretch("Label").Text("升级", 28, ParchmentHex)));
        // The scale sits on the Board node and not on the root, so the dim cover keeps the full
        // canvas size. The cover is added first so that it lies behind the board.
        return Stretch("SkillDetailPanel").Members(("Des", "des"), ("Des2", "des2"), ("Item", "item"), ("PreSkill", "preSkill"),
                ("PreSkillItems", "preItems"), ("CostItems", "costs"), ("RightBtn", "rightBtn"), ("Collect", "collect"),
                ("CollectBtn", "collectBtn"), ("CollectImg", "collectImg"), ("BGImage", "bg"), ("CloseBtn", "closeBtn"))
            .Add(Dim()).Add(Anchored("Board", 0.5f, 0.5f, 0, 0, 640, 1380).Scaled(DetailScale).Add(board));
    }

    /// <summary>
    /// The detail is drawn smaller, so that at its combo height (1380) its title bar, which stands 16 above the
    /// frame, stays 40 units inside the 1280-high canvas: (690 + 16) × 0.85 = 600.
    /// </summary>
    private const float DetailScale = 0.85f;

    /// <summary>A skill cell: combo and plain backgrounds (each a button), frame, icon, name, level and the collection seal.</summary>
    private static UiNode SkillCellNode(UiNode cell, bool withLock, bool withAdd, string? id = null)
    {
        // Cells listed in a panel's Members get an id; the four prerequisite cells pass none.
        if (id != null)
            cell.Id(id);
        // Later children lie on top, so the backgrounds come first. Flag and Icon share a centre
        // 62 below the top edge; at 104 against 88 the flag shows as a rim 8 wide round the icon.
        cell.Add(Stretch("PTBG").Image(Folder + "skill_cell_plain", sliced: true).Button())
            .Add(Stretch("JZBG").Image(Folder + "skill_cell_combo", sliced: true).Button())
            .Add(Anchored("Flag", 0.5f, 1, 0, -62, 104, 104).Image(null, color: "#ffffff", raycast: false))
            .Add(Anchored("Icon", 0.5f, 1, 0, -62, 88, 88).Image(null, color: "#ffffff", raycast: false))
            .Add(Anchored("Name", 0.5f, 0, 0, 50, 124, 34).Text("", 22, InkHex))
            .Add(Anchored("Level", 0.5f, 0, 0, 20, 124, 32).Text("", 20, InkSoftHex))
            .Add(Anchored("Collect", 1, 1, -22, -22, 36, 36).Image(Folder + "collect_mark", raycast: false));
        // Added after the icon and on the same centre, so that the lock lies over it.
        if (withLock)
            cell.Add(Anchored("Lock", 0.5f, 1, 0, -62, 52, 52).Image(UiSprite("lock"), raycast: false));
        if (withAdd)
            cell.Add(Anchored("AddFlag", 1, 0.5f, 8, 20, 34, 34).Image(Folder + "add_flag", raycast: false));
        return cell;
    }

    // ---- the secret books -----------------------------------------------------------------------------------

    // The book list's view inside its frame (insets left, bottom, right, top), its spacing and a book cell's height.
    private const float BookViewSide = 20, BookViewBottom = 30, BookViewTop = 76, BookSpacing = 12, BookCellHeight = 196;

    /// <summary>
    /// The frame starts HubBars.FrameTop down, so this height ends it 16 above a strip
    /// HubBars.Bottom high at the foot of the 1280 canvas. TreeHeight is derived from it and
    /// follows a change to either bar.
    /// </summary>
    private static float FrameHeight => 1280 - HubBars.FrameTop - HubBars.Bottom - 16;

    /// <summary>
    /// The unfolded tree's height: the room the book list leaves below a book scrolled to its top, so that the
    /// tree's own view lies whole inside the list's and its scrolling reaches every row.
    /// </summary>
    private static float TreeHeight => FrameHeight - BookViewBottom - BookViewTop - ListPadding - BookCellHeight - BookSpacing;

    /// <summary>
    /// The book cell and the tree are inactive and stand outside the list's content. TreeHeight
    /// takes 30 + 76 + 8 + 196 + 12 = 322 off the frame's height, so the insets and spacing used
    /// here must stay the shared constants, or the tree no longer fits below a book.
    /// </summary>
    private static UiNode TalentSecretPanel()
    {
        var content = new VerticalList(BookSpacing);
        var frame = Frame("Frame", "秘籍")
            .Add(ScrollList(Stretch("Scroll View", BookViewSide, BookViewBottom, BookViewSide, BookViewTop), content))
            .Add(BookCell().Inactive())
            .Add(TalentTree().Inactive());
        return Stretch("TalentSecretPanel").Members(("Content", "content"), ("Template", "template"), ("TalentTree", "tree"))
            .Add(Backdrop()).Add(frame);
    }

    private static UiNode BookCell()
    {
        // Info and Lock both stretch over the cell and use the area below the name, so showing the
        // two together would draw one over the other.
        var info = Stretch("Info").Id("info");
        string[] labels = { "攻击", "防御", "生命" };
        // Runs beside labels by index, and entry i also gets the id "v" + i, which Members below
        // ties to the same name. Reordering one array alone would put a label beside the wrong
        // value.
        string[] values = { "AttackValue", "DefValue", "HPValue" };
        for (int i = 0; i < 3; i++)
        {
            // Labels start at 196, 326 and 456, and each value 54 further on. The last value ends
            // at 510 + 76 = 586, inside the cell's 620.
            info.Add(Anchored(values[i] + "Label", 0, 1, 196 + i * 130, -96, 56, 32, 0, 0.5f).Text(labels[i], 22, InkSoftHex, "MiddleLeft"));
            info.Add(Anchored(values[i], 0, 1, 250 + i * 130, -96, 76, 38, 0, 0.5f).Text("", 24, CinnabarHex, "MiddleLeft", id: "v" + i));
        }
        // The fill lies exactly over its back and starts at 0, so the bar is empty until an amount
        // is set.
        info.Add(Anchored("ProgressBack", 0, 1, 196, -146, 300, 26, 0, 0.5f).Image(UiSprite("bar_back"), sliced: true, raycast: false))
            .Add(Anchored("Progress", 0, 1, 196, -146, 300, 26, 0, 0.5f).Image(UiSprite("bar_fill"), fill: 0, fillOrigin: 0, raycast: false, id: "progress"))
            .Add(Anchored("Value", 0, 1, 510, -146, 90, 30, 0, 0.5f).Text("", 22, InkHex, "MiddleLeft", id: "value"));
        var locked = Stretch("Lock").Id("lock")
            .Add(Anchored("LockMark", 0, 1, 224, -120, 48, 48).Image(UiSprite("lock"), raycast: false))
            .Add(Anchored("LockTip", 0, 1, 260, -120, 340, 36, 0, 0.5f).Text("", 24, CinnabarHex, "MiddleLeft", id: "lockTip"));
        // The cell names its parts in Members of its own, apart from the panel's. It is 620 wide
        // in a view of 680 - 2 * 20 = 640, which leaves 10 on each side.
        return Anchored("Template", 0.5f, 1, 0, 0, 620, BookCellHeight, 0.5f, 1).Id("template")
            .Image(UiSprite("list_cell"), sliced: true).Button(id: "btn")
            .Members(("Icon", "icon"), ("Name", "name"), ("AttackValue", "v0"), ("DefValue", "v1"), ("HPValue", "v2"),
                ("Info", "info"), ("Lock", "lock"), ("LockTip", "lockTip"), ("Progress", "progress"), ("Value", "value"), ("Btn", "btn"))
            .Add(Anchored("IconFrame", 0, 0.5f, 96, 0, 150, 150).Image(UiSprite("item_slot"), sliced: true, raycast: false))
            .Add(Anchored("Icon", 0, 0.5f, 96, 0, 128, 128).Image(null, raycast: false, id: "icon"))
            .Add(Anchored("Name", 0, 1, 196, -44, 380, 48, 0, 0.5f).Text("", 30, InkHex, "MiddleLeft", id: "name"))
            .Add(info).Add(locked);
    }

    // The tree's spacing. A link starts and ends 100 units beside a cell's centre, below and above it between layers and
    // towards the other cell between positions: a cell 200 units square has those points on its border (a diagonal's
    // on its corners), so every link runs from border to border across the gap between the two cells.
    private const float TreeCell = 200, TreeColumns = 220, TreeRowGap = 60;

    /// <summary>The tree's width: three cells a column apart.</summary>
    private const float TreeWidth = 2 * TreeColumns + TreeCell;

    /// <summary>
    /// The tree: its own scrolled view over eight rows of three cells at unit scale; each cell holds its talent and
    /// skill groups and a line hanging from its start.
    /// </summary>
    private static UiNode TalentTree()
    {
        // The tree's ids differ from the book list's "view" and "content" because both lists live
        // in one template and a ScrollView refers to its nodes by id. Eight rows come to 8 * 200 +
        // 7 * 60 + 2 * 8 = 2036 units, padding included.
        var rows = ListContent("treeContent", new VerticalList(TreeRowGap));
        for (int row = 1; row <= 8; row++)
            rows.Add(TreeRow("Row" + row));
        // TreeWidth is 2 * 220 + 200 = 640, the same as the width of the book list's view. The row
        // named Template is a ninth one, inactive and outside the scrolled content.
        return Anchored("TalentTree", 0.5f, 1, 0, 0, TreeWidth, TreeHeight, 0.5f, 1).Id("tree").Image(null, color: "#d9c9a3", raycast: false)
            .Add(Scrolled(Stretch("Scroll View", 0, 10, 0, 10), "treeView", "treeContent").Add(rows))
            .Add(TreeRow("Template").Inactive());
    }

    private static UiNode TreeRow(string name)
    {
        var row = Anchored(name, 0.5f, 1, 0, 0, TreeWidth, TreeCell, 0.5f, 1);
        // Columns lie at -220, 0 and 220, which leaves 20 between cells, while rows are 60 apart.
        // A link sideways is therefore 20 long, one straight down 60, and a diagonal from corner
        // to corner about 63, the root of 20 * 20 + 60 * 60.
        for (int p = 0; p < 3; p++)
        {
            // The line comes first so that the cell's frames lie over it. Its pivot is the middle
            // of its top edge, so a new length or a turn leaves its start in place. Talent and
            // Skill both fill the whole cell, Skill on top.
            row.Add(Anchored("Cell" + (p + 1), 0.5f, 0.5f, (p - 1) * TreeColumns, 0, TreeCell, TreeCell)
                .Add(Anchored("line", 0.5f, 0.5f, 0, 0, 10, 100, 0.5f, 1).Image(Folder + "talent_line", raycast: false).Inactive())
                .Add(Stretch("Talent").Image(Folder + "talent_cell", sliced: true).Button()
                    .Add(Anchored("Icon", 0.5f, 0.5f, 0, 12, 150, 150).Image(null, color: "#ffffff", raycast: false))
                    .Add(Anchored("Value", 0.5f, 0, 0, 26, 180, 40).Text("", 28, ParchmentHex).Outline(InkHex, 2)))
                .Add(Stretch("Skill").Image(Folder + "talent_cell", sliced: true).Button()
                    .Add(Stretch("Bg", 16, 16, 16, 16).Image(null, color: "#ffffff", raycast: false))
                    .Add(Anchored("Icon", 0.5f, 0.5f, 0, 12, 140, 140).Image(null, color: "#ffffff", raycast: false))
                    .Add(Anchored("Value", 0.5f, 0, 0, 26, 180, 40).Text("", 28, ParchmentHex).Outline(InkHex, 2))));
        }
        return row;
    }

    private static UiNode TalentDetailPanel()
    {
        // Talent and Skill take the same place, 190 below the top. Cost spans 155 to 325 above the
        // bottom and both tips 278 to 322, so only one of those three can show without overlap.
        // The button row ends at 136, below them all.
        var board = Anchored("Board", 0.5f, 0.5f, 0, 0, 600, 780).Image(UiSprite("dialog_bg"), sliced: true)
            .Add(TitleBar("天赋"))
            .Add(CloseButton())
            .Add(Anchored("Talent", 0.5f, 1, 0, -190, 150, 150).Id("talent").Image(UiSprite("item_slot"), sliced: true, raycast: false)
                .Add(Anchored("Icon", 0.5f, 0.5f, 0, 0, 124, 124).Image(null, color: "#ffffff", raycast: false))
                .Add(Anchored("Value", 0.5f, 0, 0, -24, 140, 40).Text("", 26, InkHex)))
            .Add(Anchored("Skill", 0.5f, 1, 0, -190, 150, 150).Id("skill")
                .Add(Stretch("Quality").Image(null, color: "#ffffff", raycast: false))
                .Add(Anchored("Icon", 0.5f, 0.5f, 0, 0, 124, 124).Image(null, color: "#ffffff", raycast: false))
                .Add(Anchored("Value", 0.5f, 0, 0, -24, 140, 40).Text("", 26, InkHex)))
            .Add(Anchored("Name", 0.5f, 1, 0, -330, 520, 50).Text("", 32, InkHex, id: "name"))
            .Add(Anchored("Des", 0.5f, 1, 0, -410, 500, 80).Text("", 28, InkSoftHex, id: "des"))
            .Add(Anchored("Cost", 0.5f, 0, 0, 240, 500, 170).Id("cost")
                .Add(Anchored("CostTitle", 0.5f, 1, 0, -18, 300, 36).Text("提升消耗", 24, InkSoftHex))
                .Add(CostCells(Anchored("Items", 0.5f, 0, 0, 62, 420, 124).Id("items"))))
            .Add(Anchored("MaxTip", 0.5f, 0, 0, 300, 500, 44).Text("已达最高等级", 28, JadeHex, id: "maxTip"))
            .Add(Anchored("LimitTip", 0.5f, 0, 0, 300, 500, 44).Text("需先将前置天赋提升至满级", 28, CinnabarHex, id: "limitTip"))
            .Add(Anchored("buttons", 0.5f, 0, 0, 96, 520, 80).Id("buttons")
                .Add(Anchored("LeftBtn", 0.5f, 0.5f, -130, 0, 200, 72).Image(UiSprite("button_jade"), sliced: true).Button(id: "leftBtn")
                    .Add(Stretch("Label").Text("关闭", 28, ParchmentHex)))
                .Add(Anchored("RightBtn", 0.5f, 0.5f, 130, 0, 200, 72).Image(UiSprite("button_normal"), sliced: true).Button(id: "rightBtn")
                    .Add(Stretch("Label").Text("提升", 28, ParchmentHex))));
        return Stretch("TalentDetailPanel").Members(("Talent", "talent"), ("Skill", "skill"), ("Name", "name"), ("Des", "des"),
                ("Cost", "cost"), ("Items", "items"), ("buttons", "buttons"), ("LeftBtn", "leftBtn"), ("CloseBtn", "closeBtn"),
                ("RightBtn", "rightBtn"), ("MaxTip", "maxTip"), ("LimitTip", "limitTip"))
            .Add(Dim()).Add(board);
    }

    // ---- shared pieces --------------------------------------------------------------------------------------

    private static UiNode Backdrop() => Stretch("Backdrop").Image("Source/UIImage/Backdrop/loading_bg");

    /// <summary>
    /// Dim, Frame, TitleBar and CloseButton also exist in ScreenPieces, which is imported
    /// statically. A class's own methods win the lookup, so calls here reach these; if this one
    /// were removed, Dim() would still compile and bind to the imported method.
    /// </summary>
    private static UiNode Dim() => Stretch("SafeBG").Image(null, color: "#1f1b1acc");

    /// <summary>The tab screens' frame: its title bar clear of the resource bar's strip, its bottom above the tab bar.</summary>
    private static UiNode Frame(string name, string title) =>
        Anchored(name, 0.5f, 1, 0, -HubBars.FrameTop, BookFrameWidth, FrameHeight, 0.5f, 1)
            .Image(UiSprite("panel_frame"), sliced: true, raycast: false).Add(TitleBar(title));

    private static UiNode TitleBar(string title) =>
        Anchored("TitleBar", 0.5f, 1, 0, 0, 380, 72).Image(UiSprite("title_bar"), sliced: true, raycast: false)
            .Add(Stretch("Title").Text(title, 36, ParchmentHex));

    /// <summary>
    /// The id is fixed, so a template has room for one such button; both detail panels name it in
    /// their Members.
    /// </summary>
    private static UiNode CloseButton() =>
        Anchored("CloseBtn", 1, 1, -40, -40, 64, 64).Image(UiSprite("close_button")).Button(id: "closeBtn");

    /// <summary>Two cost cells ("Quality", "Icon", "Value") side by side.</summary>
    private static UiNode CostCells(UiNode cells)
    {
        // The boxes are centred at -100 and 100 and raised by 14 to make room for the amount,
        // whose centre is 20 below the box. Amounts are 180 wide on a step of 200, so neighbours
        // stay 20 apart.
        for (int i = 0; i < 2; i++)
            cells.Add(Anchored("Cost" + (i + 1), 0.5f, 0.5f, -100 + i * 200, 14, 96, 96).Image(UiSprite("item_slot"), sliced: true, raycast: false)
                .Add(Stretch("Quality").Image(null, color: "#ffffff", raycast: false))
                .Add(Anchored("Icon", 0.5f, 0.5f, 0, 0, 80, 80).Image(null, color: "#ffffff", raycast: false))
                .Add(Anchored("Value", 0.5f, 0, 0, -20, 180, 30).Text("", 22, InkHex)));
        return cells;
    }

    /// <summary>A masked, vertically dragged view over "Content", laid out by the given group.</summary>
    private static UiNode ScrollList(UiNode view, ILayout layout) => Scrolled(view, "view", "content").Add(ListContent("content", layout));

    // The view takes the pointer over its whole area (a clear image), so a drag or a wheel turn between the rows
    // reaches its scroll view rather than whatever lies behind it.
    private static UiNode Scrolled(UiNode view, string viewId, string contentId) => view.Id(viewId)
        .Image(null, color: "#ffffff00")
        .Comp("Engine.Ui.RectMask", new JsonObject())
        .Comp("Engine.Ui.ScrollView", new JsonObject
        {
            ["m_Content"] = KitJson.Ref(contentId), ["m_Viewport"] = KitJson.Ref(viewId), ["horizontal"] = false, ["vertical"] = true,
        });

    /// <summary>The list's content across its view's width, from the top, as tall as its rows.</summary>
    private static UiNode ListContent(string id, ILayout layout)
    {
        // The layout hands over its component's type name together with the fields that belong to
        // it, so this method serves columns and grids alike.
        var (type, fields) = layout.Component();
        // Anchors and pivot lie on the view's top edge and the height starts at 0; the size fitter
        // takes the height from the rows, so the content grows downwards.
        return new UiNode("Content", 0, 1, 1, 1, 0, 0, 0, 0, 0.5f, 1).Id(id).Comp(type, fields)
            .Comp("Engine.Ui.ContentSizeFitter", new JsonObject { ["verticalFit"] = "PreferredSize" });
    }

    private interface ILayout
    {
        (string Type, JsonObject Fields) Component();
    }

    private sealed record VerticalList(float Spacing) : ILayout
    {
        /// <summary>
        /// Pads the top and bottom only; rows are centred across the view.
        /// </summary>
        public (string, JsonObject) Component() => ("Engine.Ui.VerticalLayoutGroup",
            new JsonObject { ["spacing"] = Spacing, ["childAlignment"] = "UpperCenter", ["padding"] = Padding(0, 0, ListPadding, ListPadding) });
    }

    /// <summary>
    /// TreeHeight subtracts this too, so the list's padding and the room left for the tree change
    /// together.
    /// </summary>
    private const int ListPadding = 8;

    /// <summary>
    /// ViewWidth must be the view's width after its insets, or a full row stands off centre. For
    /// the skill grid, 4 * 140 + 3 * 12 = 596 of 600, which leaves 2 of padding on each side.
    /// </summary>
    private sealed record Grid(float ViewWidth, float W, float H, float SpacingX, float SpacingY, int Columns) : ILayout
    {
        public (string, JsonObject) Component() =>
            ("Engine.Ui.GridLayoutGroup", GridFromTheLeft(ViewWidth, W, H, SpacingX, SpacingY, Columns, ListPadding, ListPadding));
    }

    /// <summary>
    /// Gives the asset path without ".png", the form in which the templates name images;
    /// KitFile.Sprite adds the extension when a sprite is made.
    /// </summary>
    private static string UiSprite(string name) => UiElements.Folder + name;
}
