using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Message;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using RectF = Engine.RectF;

namespace Window.Tests.Screens.Equipment;

/// <summary>
/// The equipment panels drawn in a real window from their templates with a player filled as a login fills it.
/// Each picture is saved under artifacts/screenshots/ and checked where its widgets are: the grids' frames and
/// icons, the buttons, and Chinese text that shows.
/// </summary>
public sealed class EquipmentScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = Engine.DeviceInfo.DefaultPackagedDataPath() });
    private readonly SceneObject root;
    private readonly UIManager ui;

    public EquipmentScreenshotTests()
    {
        new SceneObject("Loader").AddComponent<MobileLoader>().Initialize();
        DataLoader.LoadAllData("Source/Data/Config");
        new SceneObject("Loop").AddComponent<GameLoopComponent>();
        GameC.eventManager = new EventManager();
        GameC.eventDefine = HGameC.eventDefine = new HEventDefine();
        // The tab bar greys its tabs through the shaders' bundle.
        var shaders = AssetBundleManager.Instance.GetABUnitByBundleName(SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName, true)?.Bundle;
        if (shaders is { IsLoaded: true })
        {
            var all = shaders.LoadAllAssets<Shader>();
            ShaderHelper.Init(all.Length);
            foreach (var shader in all)
                ShaderHelper.AddShader(shader);
        }
        root = (SceneObject)GameLoader.Instance!.LoadAssetSync(InitEnvironment.UI_ROOT_PATH, null, true, false)!;
        root.Name = InitEnvironment.UI_ROOT_NAME;
        HGameC.uiManager = ui = new UIManager();
        ui.Init(root);
        HGameC.player = new global::Player();
        HGameC.player.Init();
        Login();
    }

    public void Dispose() => host.Dispose();

    private static List<DInt3MO> Washes(params (int Buff, int Value)[] washes) =>
        washes.Select((w, k) => new DInt3MO { Key = k, Value1 = w.Buff, Value2 = w.Value }).ToList();

    private static BagItemMO Bag(int index, int item, int num, int attack = 0, List<DInt3MO>? washes = null) => new()
    {
        Index = index, ItemId = item, Num = num, DisableTime = 0, HasRedPoint = false,
        BaseAttributesList = attack > 0 ? new List<DIntMO> { new() { Key = 101, Value = attack } } : new List<DIntMO>(),
        WashAttributesList = washes ?? new List<DInt3MO>(),
    };

    private static EquipGridMO Grid(int type, int item, int key = 0, int value = 0, int level = 1, int exp = 0, List<DInt3MO>? washes = null) => new()
    {
        Index = type, StrongLevel = level, ItemId = item, Exp = exp,
        BaseAttributesList = item > 0 ? new List<DIntMO> { new() { Key = key, Value = value } } : new List<DIntMO>(),
        WashAttributesList = washes ?? new List<DInt3MO>(),
    };

    // A weapon, clothing and a gem worn; a sword with two wash attributes, stones and scraps in the bag.
    private static void Login()
    {
        var init = new InitClientMO
        {
            Role = new RolePartMO { PlayerId = 7, Name = "青蓑客", Level = 12, Portrait = 1, BagOpenNum = 150, SignNum = 0, IsDaySign = false },
            Bag = new BagPartMO
            {
                TemListList = new List<BagItemMO>
                {
                    Bag(0, 2015003, 1, 75, Washes((1, 12000), (4, 30))), Bag(1, 3001002, 12), Bag(2, 3001003, 4), Bag(3, 3002002, 14), Bag(4, 3002001, 5),
                },
            },
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
            EquipList = new List<EquipGridMO>
            {
                Grid(1, 2015002, 101, 48, 3, 40, Washes((1, 15000), (2, 8000), (5, 30))), Grid(2, -1), Grid(3, 2035004, 103, 520), Grid(4, -1),
                Grid(5, -1), Grid(6, 2065002, 103, 260),
            },
        };
        init.Role.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = 100000 } };
        HGameC.player!.InitClient(init);
    }

    private Canvas RootCanvas => root.GetComponent<Canvas>()!;

    private RectF Bounds(Component c) => UiDrawList.ScreenBounds((RectTransform)c.Transform, RootCanvas);

    private RectF Bounds(SceneObject o) => UiDrawList.ScreenBounds((RectTransform)o.Transform, RootCanvas);

    /// <summary>Opens a panel and lets its opening animation end.</summary>
    private T Open<T>(int id, params object[] param) where T : UIPanelBase
    {
        var panel = Assert.IsType<T>(ui.OpenUISync(id, param.Length > 0 ? param : null));
        host.RunFrames(60);
        return panel;
    }

    private static int Dark(UiShot shot, RectF r) => shot.In(r).Count(p => p.R < 120 && p.G < 110 && p.B < 110);

    private static int Light(UiShot shot, RectF r) => shot.In(r).Count(p => p.IsParchment);

    private static int Coloured(UiShot shot, RectF r) => shot.In(r).Count(p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 60);

    /// <summary>A dark text on paper: its characters draw enough dark pixels in its rectangle.</summary>
    private void AssertInk(UiShot shot, Text text, int atLeast = 40)
    {
        Assert.False(string.IsNullOrEmpty(text.text), text.Name + " is empty");
        int ink = Dark(shot, Bounds(text));
        Assert.True(ink >= atLeast, text.Name + " \"" + text.text + "\" shows " + ink + " dark pixels in " + shot.File);
    }

    /// <summary>A light label on a coloured button shows on it.</summary>
    private void AssertButton(UiShot shot, Button button)
    {
        var r = Bounds(button);
        Assert.True(Coloured(shot, r) > r.Width * r.Height * 0.3f, button.Name + " is not drawn in " + shot.File);
        Assert.True(Light(shot, r) > 20, button.Name + "'s label does not show in " + shot.File);
    }

    private void NoErrors() => Assert.Empty(host.Log.Messages(LogLevel.Error));

    [DisplayFact]
    public void TheEquipmentScreen_ShowsFilledAndEmptyGridsAroundTheHero_WithTheValuesAndButtons()
    {
        var screen = Open<EquipmentPanel>(UIPanelID.uiEquipmentPanel);
        var shot = UiShot.Draw(host, "equipment-screen.png", Width, Height);

        foreach (var slot in screen.equipSlot)
        {
            var r = Bounds(slot.gridObject!);
            Assert.True(r.Width > 50 && r.Height > 50, "grid " + slot.gridType + " is " + r);
            // A worn item draws its quality frame and icon in colour; an empty place its grey outline only.
            int coloured = Coloured(shot, r);
            if (slot.equipObject!.ActiveSelf)
                Assert.True(coloured > r.Width * r.Height * 0.2f, "grid " + slot.gridType + " shows no item: " + coloured);
            else
                Assert.True(Dark(shot, r) > 30, "empty grid " + slot.gridType + " shows nothing");
        }
        var left = Bounds(screen.LeftSlots!);
        var right = Bounds(screen.RightSlots!);
        Assert.True(left.XMax < Width / 2f && right.X > Width / 2f, "two columns at the sides");
        AssertInk(shot, screen.Name!);
        AssertInk(shot, screen.AttackValue!, 10);
        AssertInk(shot, screen.HPValue!, 10);
        AssertButton(shot, screen.EquipBtn!);
        AssertButton(shot, screen.PackageBtn!);
        AssertButton(shot, screen.DetailBtn!);
        NoErrors();
    }

    [DisplayFact]
    public void TheEquipmentTab_InTheHub_StandsBetweenTheResourceBarAndTheTabBar()
    {
        var bar = Open<MainPanel>(UIPanelID.uiMainPanel);
        host.RunFrames(30);
        bar.TabsClick(4);
        host.RunFrames(60);
        var screen = (EquipmentPanel)ui.GetUIPanel(UIPanelID.uiEquipmentPanel)!.uiPanel;
        var shot = UiShot.Draw(host, "equipment-tab.png", Width, Height);

        var strip = Bounds(((ResourceBarPanel)ui.GetUIPanel(UIPanelID.uiResourceBarPanel)!.uiPanel).transform!.Find("Strip")!.SceneObject);
        var tabs = Bounds(bar.zhuangbeiBtn!);
        var frame = Bounds(screen.transform!.Find("SafeArea/Frame")!.SceneObject);
        var title = Bounds(screen.transform!.Find("SafeArea/Frame/TitleBar")!.SceneObject);
        Assert.True(title.Y >= strip.YMax - 1, "the title " + title + " under the resource bar " + strip);
        Assert.True(frame.YMax <= tabs.Y + 1, "the frame " + frame + " above the tab bar " + tabs);
        AssertButton(shot, screen.EquipBtn!);
        AssertInk(shot, screen.Name!);
        NoErrors();
    }

    [DisplayFact]
    public void TheDetailOfABagItemAndOfAWornItem_ShowTheirTextsAndWashRows()
    {
        var bag = Open<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel, EquipmentDetailPanel.FROM_BAG, 0);
        var shot = UiShot.Draw(host, "equipment-detail-bag.png", Width, Height);
        foreach (var text in new[] { bag.ItemLevel!, bag.BaseAttribute!, bag.BaseAttributeRange!, bag.Des!, bag.washAttributeText[0]!, bag.washAttributeText[1]! })
            AssertInk(shot, text, 20);
        Assert.True(Coloured(shot, Bounds(bag.Name!)) > 40, "the name in its quality colour");
        AssertButton(shot, bag.ReplaceBtn!);
        AssertButton(shot, bag.StrongBtn!);
        Assert.False(bag.AttributeExList!.Transform.GetChild(2).SceneObject.ActiveSelf);

        var worn = Open<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel, EquipmentDetailPanel.FROM_GRID, 1);
        shot = UiShot.Draw(host, "equipment-detail-worn.png", Width, Height);
        for (int k = 0; k < 3; k++)
        {
            AssertInk(shot, worn.washAttributeText[k]!, 20);
            AssertButton(shot, worn.AttributeExList!.Transform.GetChild(k).Find("RefreshBtn")!.SceneObject.GetComponent<Button>()!);
        }
        Assert.False(worn.ReplaceBtn!.SceneObject.ActiveSelf);
        AssertInk(shot, worn.ItemLevel!, 20);
        NoErrors();
    }

    [DisplayFact]
    public void TheAttributeList_ShowsEveryRowWithItsValue_OnAlternatingBackgrounds()
    {
        var list = Open<AttributeDetailPanel>(UIPanelID.uiAttributeDetailPanel);
        var shot = UiShot.Draw(host, "equipment-attributes.png", Width, Height);
        var rows = list.Content!.Transform;
        for (int i = 0; i < attributeTable.Count; i++)
        {
            var row = rows.GetChild(i);
            AssertInk(shot, row.Find("Name")!.SceneObject.GetComponent<Text>()!, 20);
            AssertInk(shot, row.Find("Value")!.SceneObject.GetComponent<Text>()!, 8);
        }
        Assert.True(Bounds(rows.GetChild(1).SceneObject).Y > Bounds(rows.GetChild(0).SceneObject).YMax - 1, "rows stand one under the other");
        NoErrors();
    }

    [DisplayFact]
    public void Enhancement_WithPicks_ShowsTheMaterialsTheLevelsTheBarAndThePrice()
    {
        var panel = Open<EquipmentStrongPanel>(UIPanelID.uiEquipmentStrongPanel, 1);
        panel.SetSelectState(0, 1);
        panel.SetSelectState(0, 1);
        panel.SetSelectState(1, 1);
        var shot = UiShot.Draw(host, "equipment-strong.png", Width, Height);

        foreach (var text in new[] { panel.BaseAttribute!, panel.CurLevel!, panel.CostValue!, panel.DetailText! })
            AssertInk(shot, text, 15);
        Assert.True(Coloured(shot, Bounds(panel.NextLevel!)) > 15, "the next level in green");
        var bar = Bounds(panel.CurExpProgress!);
        int filled = shot.In(new RectF(bar.X, bar.Y, bar.Width * panel.CurExpProgress!.fillAmount, bar.Height)).Count(p => p.G > p.R);
        Assert.True(filled > 20, "the bar is filled to its share: " + filled);
        var cells = panel.Content!.Transform;
        Assert.Equal(3, Enumerable.Range(0, cells.ChildCount).Count(i => cells.GetChild(i).SceneObject.ActiveSelf));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Coloured(shot, Bounds(cells.GetChild(i).Find("Icon")!.SceneObject)) > 200, "material " + i + " shows its icon");
            AssertInk(shot, cells.GetChild(i).Find("Value")!.SceneObject.GetComponent<Text>()!, 8);
        }
        Assert.Equal(System.Numerics.Vector3.One, cells.GetChild(0).Find("minusBtn")!.LocalScale);
        AssertButton(shot, panel.StrongBtn!);
        NoErrors();
    }

    [DisplayFact]
    public void TheWashAndCraftingDialogs_ShowTheAttributeTheRewardAndTheirCosts()
    {
        var wash = Open<EquipmentWashPanel>(UIPanelID.uiEquipmentWashPanel, false, 1, 1);
        var shot = UiShot.Draw(host, "equipment-wash.png", Width, Height);
        AssertInk(shot, wash.Attribute!);
        var costs = wash.CostItems!.Transform;
        for (int i = 0; i < 2; i++)
            Assert.True(Coloured(shot, Bounds(costs.GetChild(i).Find("Icon")!.SceneObject)) > 50, "cost " + i + " shows its icon");
        AssertButton(shot, wash.panelObject!.Transform.Find("SafeArea/Frame/RightBtn")!.SceneObject.GetComponent<Button>()!);
        ui.CloseUI(UIPanelID.uiEquipmentWashPanel);

        var comb = Open<EquipmentCombPanel>(UIPanelID.uiEquipmentCombPanel, 3);
        shot = UiShot.Draw(host, "equipment-comb.png", Width, Height);
        AssertInk(shot, comb.BaseAttribute!);
        AssertInk(shot, comb.Des!, 20);
        Assert.True(Coloured(shot, Bounds(comb.ItemIcon!)) > 300, "the rewarded sword's icon");
        var scraps = comb.CostItems!.Transform.GetChild(0);
        Assert.True(Coloured(shot, Bounds(scraps.Find("Icon")!.SceneObject)) > 100, "the scraps' icon");
        AssertInk(shot, scraps.Find("Name")!.SceneObject.GetComponent<Text>()!, 20);
        Assert.True(Coloured(shot, Bounds(scraps.Find("Value")!.SceneObject.GetComponent<Text>()!)) > 10, "the held count in green");
        AssertButton(shot, comb.CombBtn!);
        NoErrors();
    }
}
