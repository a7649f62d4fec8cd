/*
 * Lays out sprites and labels of the UI kit on a canvas, draws them in a window and checks pixels
 * against the colours and shapes expected. Load opens the packed bundles on demand and keeps them
 * for the life of the test; Place, Picture and Label build the widgets, and BuildSheet arranges
 * them by name. The test then draws the sheet, finds each widget again through Bounds by its path,
 * and examines the UiShot there, so names and paths must agree between the two. A second test
 * draws a panel template from its bundle in the same way.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Color = Engine.Color;
using Image = Engine.Ui.Image;
using RectF = Engine.RectF;

namespace Window.Tests;

/// <summary>
/// Draws a contact sheet of the shipped UI kit from the bundles packed beside the program (frames at three sizes,
/// buttons in their three looks, the quality frames with an icon in each, half-filled bars, a dialog with Chinese
/// text) in a real window, saves the picture under artifacts/screenshots/ and checks regions of it.
/// </summary>
public sealed class ContactSheetTests : IDisposable
{
    /// <summary>
    /// With the sheet at 720 by 1280 units, a unit is 0.75 pixels: a frame 120 units wide covers
    /// 90.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;
    public const string ScreenshotFolder = UiShot.ScreenshotFolder;

    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = Engine.DeviceInfo.DefaultPackagedDataPath() });
    /// <summary>
    /// Open bundles by lower-case folder. They belong to this class: Load adds them and Dispose
    /// unloads them.
    /// </summary>
    private readonly Dictionary<string, Bundle> bundles = new(StringComparer.Ordinal);
    private readonly Transform root;

    public ContactSheetTests()
    {
        var canvasObject = SceneObject.Create("ContactSheet", typeof(RectTransform));
        var rect = (RectTransform)canvasObject.Transform;
        // The positions in BuildSheet are given in this 720 by 1280 space.
        rect.sizeDelta = new Vector2(720, 1280);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        root = rect;
    }

    public void Dispose()
    {
        // Bundles go before the host they were loaded under; true also unloads the assets taken
        // from them.
        foreach (var b in bundles.Values)
            b.Unload(true);
        host.Dispose();
    }

    /// <summary>An asset of the packed content, from the bundle named after its folder.</summary>
    private T Load<T>(string assetPath) where T : EngineObject
    {
        // Source/UIImage/UI/panel_frame.png gives the folder source/uiimage/ui and so the file
        // source/uiimage/ui.bundle.bytes under AssetBundles. Only the folder is lowered; the asset
        // name below keeps its case. A path without a slash throws here.
        var folder = assetPath[..assetPath.LastIndexOf('/')].ToLowerInvariant();
        // A bundle is opened once and shared by later assets of the same folder.
        if (!bundles.TryGetValue(folder, out var bundle))
        {
            var file = Path.Combine(Engine.DeviceInfo.DefaultPackagedDataPath(), "AssetBundles", folder + ".bundle.bytes");
            bundle = Bundle.LoadFromFile(file) ?? throw new InvalidOperationException("no bundle " + file);
            bundles[folder] = bundle;
        }
        // A missing asset stops the test here with its path, instead of showing up later as an
        // empty region of the picture.
        return bundle.LoadAsset<T>("Assets/" + assetPath) ?? throw new InvalidOperationException("not in its bundle: " + assetPath);
    }

    /// <summary>A rectangle placed from the canvas's top-left corner, in reference units.</summary>
    private RectTransform Place(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var t = (RectTransform)SceneObject.Create(name, typeof(RectTransform), parent ?? root).Transform;
        // Both anchors and the pivot sit at the top-left corner, so sizeDelta is the size itself.
        // The UI's y runs upwards, hence the minus that lets callers count down from the top. With
        // a parent given, the corner is the parent's.
        t.anchorMin = t.anchorMax = new Vector2(0, 1);
        t.pivot = new Vector2(0, 1);
        t.anchoredPosition = new Vector2(x, -y);
        t.sizeDelta = new Vector2(w, h);
        return t;
    }

    private Image Picture(string name, string sprite, float x, float y, float w, float h, Image.Type type = Image.Type.Simple, Transform? parent = null)
    {
        var image = Place(name, x, y, w, h, parent).SceneObject.AddComponent<Image>();
        // Callers leave out the extension; it is added here.
        image.sprite = Load<Sprite>(sprite + ".png");
        image.type = type;
        return image;
    }

    private Text Label(string name, string text, float x, float y, float w, float h, int size, Color colour, Transform? parent = null)
    {
        var label = Place(name, x, y, w, h, parent).SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.alignment = TextAnchor.MiddleCenter;
        return label;
    }

    /// <summary>
    /// Used for the dialog's body text. The checks on edges of frames compare with the same values,
    /// 1f 1b 1a.
    /// </summary>
    private static readonly Color Ink = new(0x1f / 255f, 0x1b / 255f, 0x1a / 255f);
    private static readonly Color Parchment = new(0xee / 255f, 0xdf / 255f, 0xbc / 255f);

    private const string Ui = "Source/UIImage/UI/";
    /// <summary>
    /// Shared by BuildSheet and the test, so that both walk the same frames. Laid out with gaps of
    /// 20 they start at 20, 160 and 380, and the last ends at 700 of 720.
    /// </summary>
    private static readonly (float W, float H)[] FrameSizes = { (120, 120), (200, 160), (320, 200) };
    private const string DialogText = "少侠，江湖路远，确定要离开吗？";

    private void BuildSheet()
    {
        // Placed first so that everything after it is drawn over it.
        Picture("Backdrop", "Source/UIImage/Backdrop/login_bg", 0, 0, 720, 1280);
        var x = 20f;
        for (var i = 0; i < FrameSizes.Length; i++)
        {
            // Sliced keeps the corners at their size while the middle stretches, which the corner
            // comparison in the test relies on.
            Picture("Frame" + i, Ui + "panel_frame", x, 20, FrameSizes[i].W, FrameSizes[i].H, Image.Type.Sliced);
            x += FrameSizes[i].W + 20;
        }
        var looks = new[] { ("button_normal", "确定"), ("button_pressed", "按下"), ("button_disabled", "禁用") };
        for (var i = 0; i < looks.Length; i++)
        {
            var button = Picture("Button" + i, Ui + looks[i].Item1, 20 + i * 228, 240, 200, 72, Image.Type.Sliced);
            // The label is 64 high in a button of 72, so its text sits 4 units above the middle.
            Label("Label", looks[i].Item2, 0, 0, 200, 64, 28, Parchment, button.Transform);
        }
        // The names run from Quality1 to Quality6, and their numbers are the keys under which the
        // test looks up the table's colours.
        for (var q = 1; q <= 6; q++)
        {
            var frame = Picture("Quality" + q, "Source/UIImage/Common/quality_" + q, 20 + (q - 1) * 116, 340, 100, 100, Image.Type.Sliced);
            // An inset of 10 on each side leaves the frame's border free for the colour check.
            Picture("Icon", "Source/UIImage/Icon/Equip/weapon_" + q, 10, 10, 80, 80, parent: frame.Transform);
        }
        var bar = Picture("Bar", Ui + "bar_back", 20, 468, 400, 32, Image.Type.Sliced);
        // An inset of 4 leaves 392 of the 400 units; half filled, that is 196 units of colour.
        // Both bars call this child Fill, which their paths keep apart.
        var fill = Picture("Fill", Ui + "bar_fill", 4, 4, 392, 24, Image.Type.Filled, bar.Transform);
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0.5f;
        var hp = Picture("Hp", Ui + "hp_back", 20, 516, 400, 24, Image.Type.Sliced);
        var hpFill = Picture("Fill", Ui + "hp_fill", 4, 4, 392, 16, Image.Type.Filled, hp.Transform);
        hpFill.fillMethod = Image.FillMethod.Horizontal;
        hpFill.fillAmount = 0.5f;
        Picture("RedDot", Ui + "red_dot", 440, 468, 32, 32);
        Picture("Lock", Ui + "lock", 488, 460, 64, 64);
        Picture("Close", Ui + "close_button", 568, 460, 64, 64);
        Picture("Toggle", Ui + "toggle_on", 640, 468, 64, 32);

        var dialog = Picture("Dialog", Ui + "dialog_bg", 60, 580, 600, 360, Image.Type.Sliced);
        // The negative y lifts the title bar 20 units above the dialog's top edge.
        var title = Picture("Title", Ui + "title_bar", 120, -20, 360, 72, Image.Type.Sliced, dialog.Transform);
        Label("Text", "提示", 0, 0, 360, 72, 32, Parchment, title.Transform);
        Label("Body", DialogText, 60, 100, 480, 120, 30, Ink, dialog.Transform);
        var ok = Picture("Ok", Ui + "button_normal", 80, 250, 200, 72, Image.Type.Sliced, dialog.Transform);
        Label("Label", "确定", 0, 0, 200, 64, 28, Parchment, ok.Transform);
        var cancel = Picture("Cancel", Ui + "button_jade", 320, 250, 200, 72, Image.Type.Sliced, dialog.Transform);
        Label("Label", "取消", 0, 0, 200, 64, 28, Parchment, cancel.Transform);

        for (var i = 0; i < 3; i++)
        {
            var kind = new[] { "active", "auto", "passive" }[i];
            var skillFrame = Picture("Skill" + i, "Source/UIImage/Common/skill_frame_" + kind, 20 + i * 116, 980, 100, 100, Image.Type.Sliced);
            // Gives skill_1001, skill_2001 and skill_3001, one icon for each of the three kinds of
            // frame.
            Picture("Icon", "Source/UIImage/Icon/Skill/skill_" + (i + 1) + "001", 10, 10, 80, 80, parent: skillFrame.Transform);
        }
        Picture("TabSelected", Ui + "tab_selected", 380, 1000, 150, 60, Image.Type.Sliced);
        Picture("Tab", Ui + "tab_normal", 540, 1000, 150, 60, Image.Type.Sliced);
        Picture("MainBar", Ui + "main_bar", 0, 1136, 720, 144, Image.Type.Sliced);
    }

    private UiShot Draw(string name, out string screenshot)
    {
        var shot = UiShot.Draw(host, name, Width, Height);
        screenshot = shot.File;
        return shot;
    }

    /// <summary>
    /// The path is made of object names joined by slashes, from the canvas down, such as
    /// Dialog/Title/Text.
    /// </summary>
    private RectF Bounds(string path) => UiDrawList.ScreenBounds((RectTransform)root.Find(path)!, root.SceneObject.GetComponent<Canvas>()!);

    [DisplayFact]
    public void TheKit_DrawnAsAContactSheet_KeepsBordersColoursIconsBarsAndText()
    {
        BuildSheet();
        var shot = Draw("contact-sheet.png", out var screenshot);
        Assert.True(File.Exists(screenshot));

        // Sliced frames: the corner tiles are the same pixels at every size, and the ink edge runs along each side.
        var corners = FrameSizes.Select((_, i) => shot.In(Corner(Bounds("Frame" + i)))).ToList();
        // Each corner holds 36 by 36 = 1296 pixels, and up to 25 may differ from the smallest
        // frame's, which leaves room for rounding in the scaling.
        Assert.All(corners.Skip(1), c => Assert.True(Differences(corners[0], c) <= corners[0].Count / 50, "corner tiles differ between sizes"));
        Assert.True(corners[0].Count(p => p.Near(0xc0, 0x39, 0x2b, 40)) > 8, "the corner keeps its cinnabar mark");
        for (var i = 0; i < FrameSizes.Length; i++)
        {
            // Samples 3 pixels inside the edge, past any blending with the backdrop, and then the
            // centre, which must be the stretched parchment.
            var f = Bounds("Frame" + i);
            Assert.True(shot[(int)f.X + 3, (int)f.Center.Y].Near(0x1f, 0x1b, 0x1a, 24), $"frame {i} left edge is ink");
            Assert.True(shot[(int)f.Center.X, (int)f.YMax - 3].Near(0x1f, 0x1b, 0x1a, 24), $"frame {i} bottom edge is ink");
            Assert.True(shot[(int)f.Center.X, (int)f.Center.Y].Near(0xee, 0xdf, 0xbc, 30), $"frame {i} centre is parchment");
        }

        // Buttons: cinnabar, darker when pressed, grey when disabled.
        var looks = Enumerable.Range(0, 3).Select(i => Mean(shot.In(Inner(Bounds("Button" + i), 0.3f)))).ToList();
        Assert.True(looks[0].R > looks[0].G + 60, "normal button is red: " + looks[0]);
        Assert.True(looks[1].R < looks[0].R - 20 && looks[1].R > looks[1].G + 30, "pressed button is a darker red: " + looks[1]);
        Assert.True(Math.Abs(looks[2].R - looks[2].G) < 20 && Math.Abs(looks[2].G - looks[2].B) < 20, "disabled button is grey: " + looks[2]);

        // Quality frames in the table's colours, each with an icon that has a glyph.
        var colours = QualityColours();
        for (var q = 1; q <= 6; q++)
        {
            var f = Bounds("Quality" + q);
            var (r, g, b) = colours[q];
            // A strip 4 pixels wide and 8 high just inside the left edge; one matching pixel is
            // enough, since the border may be thinner than the strip.
            var edge = shot.In(new RectF(f.X + 2, f.Center.Y - 4, 4, 8));
            Assert.True(edge.Any(p => p.Near(r, g, b, 48)), $"quality {q} edge is its colour #{r:x2}{g:x2}{b:x2}: {string.Join(" ", edge.Take(4))}");
            var icon = shot.In(Bounds("Quality" + q + "/Icon"));
            // Counts pale pixels, the strokes of the glyph; an icon without one stays near zero.
            var glyph = icon.Count(p => p.R > 215 && p.G > 205 && p.B > 170);
            Assert.True(glyph > 40, $"quality {q} icon has a glyph ({glyph} of {icon.Count})");
        }

        // Bars filled to half: the fill colour over the left half of the inner rectangle only.
        foreach (var (path, isFill) in new (string, Func<Px, bool>)[]
                 {
                     ("Bar/Fill", p => p.G > p.R + 30 && p.G > 100),
                     ("Hp/Fill", p => p.R > p.G + 60 && p.R > 150),
                 })
        {
            var f = Bounds(path);
            var row = (int)f.Center.Y;
            // Counts matching pixels along the bar's middle row. The inner width is 294 pixels, so
            // half is 147, and the range accepts 124 to 161.
            var filled = Enumerable.Range((int)MathF.Ceiling(f.X), (int)f.Width).Count(x => isFill(shot[x, row]));
            Assert.InRange(filled / f.Width, 0.42f, 0.55f);
            // The count alone would accept colour in the wrong place, so a point at 80% of the
            // width must be free of it.
            Assert.False(isFill(shot[(int)(f.X + f.Width * 0.8f), row]), path + " is empty on the right");
        }

        // The dialog's Chinese text: dark glyph pixels on the parchment.
        var body = shot.In(Bounds("Dialog/Body"));
        // The count is set high enough that a few stray dark pixels do not pass for a line of
        // text.
        Assert.True(body.Count(p => p.R < 90 && p.G < 90 && p.B < 90) > 600, "the dialog text has ink");
        Assert.True(shot.In(Bounds("Dialog/Title/Text")).Count(p => p.R > 220 && p.G > 200) > 150, "the title text shows on the bar");
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [DisplayFact]
    public void TheSamplePanelTemplate_DrawsFromItsBundle_InTheKitsLook()
    {
        // The bundles it refers to are open first, as the game's loader opens dependencies.
        foreach (var folder in new[] { "Source/UIImage/UI/", "Source/UIImage/Common/", "Source/UIImage/Icon/Item/" })
            Load<Sprite>(folder + (folder.EndsWith("UI/") ? "panel_frame.png" : folder.EndsWith("Common/") ? "quality_4.png" : "1001004.png"));
        var template = Load<SceneObject>("Source/UI/Sample/SamplePanel.template");
        var panel = EngineObject.Instantiate(template, root);
        var shot = Draw("sample-panel.png", out _);

        // The path starts from the instance's own name, read back after instantiating, so it does
        // not depend on how the copy is named.
        var frame = Bounds(panel.Name + "/SafeArea/Frame");
        Assert.True(shot[(int)frame.X + 3, (int)frame.Center.Y].Near(0x1f, 0x1b, 0x1a, 24), "the frame's ink edge");
        Assert.True(shot[(int)frame.Center.X, (int)frame.Center.Y].Near(0xee, 0xdf, 0xbc, 40), "parchment inside");
        Assert.True(shot.In(Bounds(panel.Name + "/SafeArea/Frame/TitleBar/Title")).Count(p => p.R > 220 && p.G > 200) > 150, "the title shows");
        Assert.True(shot.In(Bounds(panel.Name + "/SafeArea/Frame/Body")).Count(p => p.R < 90 && p.G < 90) > 400, "the body text shows");
        var bar = Bounds(panel.Name + "/SafeArea/Frame/Bar/Fill");
        // Two points bracket the 60%: at 30% of the width the green must show, at 85% the fill's
        // colour must not.
        Assert.True(shot[(int)(bar.X + bar.Width * 0.3f), (int)bar.Center.Y].G > 100 && !shot[(int)(bar.X + bar.Width * 0.85f), (int)bar.Center.Y].Near(0x3a, 0x9a, 0x78, 40), "the bar is filled to 60%");
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Rounding up starts the region on a whole pixel inside the frame, so that corners of
    /// different frames line up when compared pixel by pixel.
    /// </summary>
    private static RectF Corner(RectF f) => new(MathF.Ceiling(f.X), MathF.Ceiling(f.Y), 36, 36);

    /// <summary>
    /// The margin is a share of the size taken from each side: 0.3 turns a button of 150 by 54
    /// pixels into 60 by 21.6.
    /// </summary>
    private static RectF Inner(RectF f, float margin) => new(f.X + f.Width * margin, f.Y + f.Height * margin, f.Width * (1 - 2 * margin), f.Height * (1 - 2 * margin));

    /// <summary>
    /// Pairs the pixels by position and counts those further apart than a tolerance of 12. Zip
    /// stops at the shorter list, so both regions should be the same size.
    /// </summary>
    private static int Differences(List<Px> a, List<Px> b) => a.Zip(b).Count(p => !p.First.Near(p.Second.R, p.Second.G, p.Second.B, 12));

    /// <summary>
    /// Needs at least one pixel, as Average throws on an empty list.
    /// </summary>
    private static (double R, double G, double B) Mean(List<Px> px) => (px.Average(p => p.R), px.Average(p => p.G), px.Average(p => p.B));

    /// <summary>The colours the item quality table gives, read from the packed table.</summary>
    private Dictionary<int, (int, int, int)> QualityColours()
    {
        var table = Load<TextAsset>("Source/Data/Config/ItemQualityTable.txt").Text;
        var result = new Dictionary<int, (int, int, int)>();
        // Skips the header line and blank lines, such as the one after a final line break.
        foreach (var line in table.Split('\n').Skip(1).Where(l => l.Trim().Length > 0))
        {
            // Cells are separated by tabs; the carriage return of Windows line ends is removed
            // first so that it does not stick to the last cell.
            var cells = line.Trim('\r').Split('\t');
            var hex = cells[3].TrimStart('#');
            // The first cell is the quality, the fourth its colour in hex, with or without #. For
            // instance #C0392B becomes (192, 57, 43). Fewer than six digits throw, and a repeated
            // quality replaces the earlier one.
            result[int.Parse(cells[0])] = (Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..6], 16));
        }
        return result;
    }
}
