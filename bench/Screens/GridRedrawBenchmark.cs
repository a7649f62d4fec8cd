using BenchmarkDotNet.Attributes;
using Engine;
using Hotfix;
using OrvGame.Message;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.Bench.Screens;

/// <summary>
/// The bag screen's redraw of a tab of 150 stacks on one bag event, and the shop screen's redraw of its largest
/// shop on one shop event, with the panels open on their real templates and the sample tables.
/// </summary>
[MemoryDiagnoser]
public class GridRedrawBenchmark
{
    public const int Stacks = 150;

    private HeadlessHost? host;
    private EventManager? events;
    private PackagePanel? bag;
    private ShopPanel? shop;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });
        new SceneObject("Loader").AddComponent<MobileLoader>().Initialize();
        DataLoader.LoadAllData("Source/Data/Config");
        new SceneObject("Loop").AddComponent<GameLoopComponent>();
        GameC.eventManager = events = new EventManager();
        GameC.eventDefine = HGameC.eventDefine = new HEventDefine();
        var root = (SceneObject)GameLoader.Instance!.LoadAssetSync(InitEnvironment.UI_ROOT_PATH, null, true, false)!;
        root.Name = InitEnvironment.UI_ROOT_NAME;
        var ui = HGameC.uiManager = new UIManager();
        ui.Init(root);
        HGameC.player = new global::Player();
        HGameC.player.Init();
        int[] materials = { 3001001, 3001002, 3001003, 3001004, 3001005, 3001006, 3002001, 3002002, 3002003, 3002004 };
        // Rows are counted from 1.
        var largest = Enumerable.Range(1, shopTable.Count).Select(i => shopTable.GetByIndex(i)!).MaxBy(s => s.sellMallNum)!;
        var goods = Enumerable.Range(1, shopItemTable.Count).Select(i => shopItemTable.GetByIndex(i)!).Where(g => g.typeers == largest.sn).Take(largest.sellMallNum);
        var init = new InitClientMO
        {
            Role = new RolePartMO { PlayerId = 7, Name = "青蓑客", Level = 12, Portrait = 1, BagOpenNum = Stacks, SignNum = 0, IsDaySign = false },
            Bag = new BagPartMO
            {
                TemListList = Enumerable.Range(0, Stacks).Select(i => new BagItemMO
                {
                    Index = i, ItemId = materials[i % materials.Length], Num = 1 + i, DisableTime = 0, HasRedPoint = false,
                    BaseAttributesList = new List<DIntMO>(), WashAttributesList = new List<DInt3MO>(),
                }).ToList(),
            },
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
            ShopList = new List<ShopMO>
            {
                new()
                {
                    ShopType = largest.sn, UseRefreshNum = 0, NextTiem = (TimeUtils.GetNowTime() + 3600) * 1000,
                    ItemIdsList = goods.Select((g, i) => new DIntMO { Key = g.sn, Value = i % 3 == 0 ? 1 : 0 }).ToList(),
                },
            },
        };
        init.Role.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = 100000 } };
        HGameC.player.InitClient(init);

        bag = (PackagePanel)ui.OpenUISync(UIPanelID.uiPackagePanel, null)!;
        bag.OnTabClick(BagTabType.Tab3);
        shop = (ShopPanel)ui.OpenUISync(UIPanelID.uiShopPanel, null)!;
        shop.OnTabClick(largest.sn);
        host.RunFrames(2);
        if (bag.Content!.Transform.ChildCount < Stacks)
            throw new InvalidOperationException("the bag drew " + bag.Content.Transform.ChildCount + " cells, not " + Stacks);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void BagRedrawOf150Stacks() => events!.Call(EventDefine.UI_DATA_EVENT_BAG_REFRESH, CallWayType.SellItem);

    [Benchmark]
    public void ShopGridRedraw() => events!.Call(EventDefine.UI_DATA_EVENT_SHOP_REFRESH, shop!.selectedTab);
}
