using Engine;
using Hotfix;
using OrvGame.Message;
using Zorvane;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.Bench.Screens;

/// <summary>
/// The packed content started as the game starts its screens, headless: the loader, the sample tables, the per-frame
/// driver, the event bus, the UI root with its manager, and a player whose bag holds the stacks asked for.
/// </summary>
public static class PackedGame
{
    private static readonly int[] Materials = { 3001001, 3001002, 3001003, 3001004, 3001005, 3001006, 3002001, 3002002, 3002003, 3002004 };

    /// <param name="stacks">Stacks of materials in the bag, one slot each.</param>
    /// <param name="shops">The shops of the player's first data.</param>
    /// <param name="shaders">Registers the shipped shaders, as the launch's warm-up does.</param>
    public static (HeadlessHost Host, UIManager Ui, EventManager Events) Start(int stacks, Func<List<ShopMO>>? shops = null, bool shaders = false)
    {
        var host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });
        new SceneObject("Loader").AddComponent<MobileLoader>().Initialize();
        DataLoader.LoadAllData("Source/Data/Config");
        new SceneObject("Loop").AddComponent<GameLoopComponent>();
        var events = GameC.eventManager = new EventManager();
        GameC.eventDefine = HGameC.eventDefine = new HEventDefine();
        if (shaders)
            RegisterShaders();
        var root = (SceneObject)GameLoader.Instance!.LoadAssetSync(InitEnvironment.UI_ROOT_PATH, null, true, false)!;
        root.Name = InitEnvironment.UI_ROOT_NAME;
        var ui = HGameC.uiManager = new UIManager();
        ui.Init(root);
        HGameC.player = new global::Player();
        HGameC.player.Init();
        HGameC.player.InitClient(Init(stacks, shops?.Invoke() ?? new List<ShopMO>()));
        return (host, ui, events);
    }

    private static InitClientMO Init(int stacks, List<ShopMO> shops)
    {
        var init = new InitClientMO
        {
            Role = new RolePartMO { PlayerId = 7, Name = "青蓑客", Level = 12, Portrait = 1, BagOpenNum = stacks, SignNum = 0, IsDaySign = false },
            Bag = new BagPartMO
            {
                TemListList = Enumerable.Range(0, stacks).Select(i => new BagItemMO
                {
                    Index = i, ItemId = Materials[i % Materials.Length], Num = 1 + i, DisableTime = 0, HasRedPoint = false,
                    BaseAttributesList = new List<DIntMO>(), WashAttributesList = new List<DInt3MO>(),
                }).ToList(),
            },
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
            ShopList = shops,
        };
        init.Role.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = 100000 } };
        return init;
    }

    private static void RegisterShaders()
    {
        var bundle = AssetBundleManager.Instance.GetABUnitByBundleName(SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName, true)?.Bundle;
        if (bundle is not { IsLoaded: true })
            throw new InvalidOperationException("the shader bundle is not in the packed content");
        var all = bundle.LoadAllAssets<Engine.Ui.Shader>();
        ShaderHelper.Init(all.Length);
        foreach (var shader in all)
            ShaderHelper.AddShader(shader);
    }
}
