using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Battle.Panels;
using OrvGame.Client.Tests.Support;
using OrvGame.Client.Tests.Ui.Panels;
using OrvGame.Message;
using OrvGame.Tests.Shared;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Ui;

/// <summary>
/// Screens as a player leaves them on screen, on their real templates: a frame in which nothing new happens
/// allocates nothing and lays nothing out again, however much the screen holds.
/// </summary>
public sealed class QuietFrameTests
{
    private const int Stacks = 150;
    private const int Frames = 120;

    /// <summary>The mean bytes a frame allocates over <see cref="Frames"/> frames, and the layout roots the frames measured rebuilt.</summary>
    private static (double Bytes, int Layouts) Measure(HeadlessHost host)
    {
        var ui = UiSystem.Current;
        var layouts = ui.LayoutRebuilds;
        var bytes = ThreadAllocations.PerCall(host.RunFrame, Frames);
        return (bytes, ui.LayoutRebuilds - layouts);
    }

    [Fact]
    public void The_hub_with_a_bag_of_150_stacks_open_allocates_nothing_while_the_player_looks_at_it()
    {
        using var panels = new ClientHarness(HarnessOptions.Panels);
        // The greyed tabs and the outlined texts find their shaders, as after the launch's warm-up.
        ShaderHelper.Init(2);
        ShaderHelper.AddShader(new Shader("zorvane/UI/ImageGray", null, null));
        ShaderHelper.AddShader(new Shader("UI/OutlineEx", null, null));
        int[] materials = { 3001001, 3001002, 3001003, 3001004, 3002001, 3002002 };
        HGameC.player = new global::Player();
        HGameC.player.Init();
        var init = new InitClientMO
        {
            Role = new RolePartMO { PlayerId = 7, Name = "青蓑客", Level = 10, Portrait = 1, BagOpenNum = Stacks },
            Bag = new BagPartMO
            {
                TemListList = Enumerable.Range(0, Stacks).Select(i => new BagItemMO
                {
                    Index = i, ItemId = materials[i % materials.Length], Num = 1 + i,
                    BaseAttributesList = new List<DIntMO>(), WashAttributesList = new List<DInt3MO>(),
                }).ToList(),
            },
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
            ShopList = new List<ShopMO>(),
        };
        init.Role.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = 1000 } };
        HGameC.player.InitClient(init);
        panels.Open<MainPanel>(UIPanelID.uiMainPanel);
        var bag = panels.Open<PackagePanel>(UIPanelID.uiPackagePanel);
        bag.OnTabClick(BagTabType.Tab3);
        // The pointer rests on a cell once the panels have opened.
        panels.Run(2);
        Assert.Equal(Stacks, bag.Content!.Transform.ChildCount);
        panels.Host.Input.Enqueue(new PointerMoved(BattlePanelHost.Centre(bag.Content.Transform.GetChild(0))));
        panels.Run(1);
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        var builds = UiSystem.Current.BuildDrawList().Builds;

        var (bytes, layouts) = Measure(panels.Host);

        Assert.True(bytes < 16, $"a quiet frame allocated {bytes:0.0} bytes");
        Assert.Equal(0, layouts);
        Assert.Equal(builds, UiSystem.Current.BuildDrawList().Builds);
        Assert.Empty(panels.Errors);
    }

    [Fact]
    public void The_battle_hud_with_bars_sliding_and_numbers_in_flight_allocates_nothing_while_no_hit_comes()
    {
        using var ui = new BattlePanelHost(frameStep: 1.0 / 60);
        ui.Open<BattleMainPanel>(UIPanelID.uiBattleMainPanel);
        var hp = ui.Open<BattleHpPanel>(UIPanelID.uiBattleHpPanel);
        var hurt = ui.Open<BattleHurtPanel>(UIPanelID.uiBattleHurtPanel);
        void Hits()
        {
            for (var i = 1; i <= 12; i++)
            {
                hp.SetHp(i, 40 - i, 100);
                hurt.AddHit(new Vector3(i - 6, 2, 0), 100 + i, i % 4 == 0 ? BattleHurtPanel.STRONGEST : BattleHurtPanel.NORMAL, 1);
            }
            hp.SetHp(-999, 9_000, -1);
        }
        for (var i = 1; i <= 12; i++)
        {
            hp.CreateHp(i, 100, 100, Vector3.One, 1);
            hp.SetWorldPos(i, new Vector3(i - 6, 1, 0));
        }
        hp.CreateHp(-999, 10_000, 10_000, Vector3.One, 5);
        // A first round fills the pools of numbers and chunks; the second is the one measured.
        Hits();
        ui.Run(3);
        Hits();
        ui.Run(0.1);
        Assert.True(hurt.activeNode!.ChildCount >= 12, "numbers in flight: " + hurt.activeNode.ChildCount);
        Assert.Contains(hp.hpItemDic.Values, bar => bar.control.changeStep != BattleHpControl.IDLE);

        // Five rounds of a tenth of a second: half a second in all, while the numbers still fly.
        var bytes = ThreadAllocations.PerCall(ui.Host.RunFrame, 6);

        Assert.True(bytes < 16, $"a frame of the battle HUD allocated {bytes:0.0} bytes");
        Assert.True(hurt.activeNode.ChildCount >= 12, "the numbers were still in flight");
        Assert.Empty(ui.Errors);
    }
}
