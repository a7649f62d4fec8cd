using BenchmarkDotNet.Attributes;
using Engine;
using Hotfix;
using OrvGame.Message;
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
        shopTable? largest = null;
        (host, var ui, events) = PackedGame.Start(Stacks, () =>
        {
            // Once the tables are read; rows are counted from 1.
            largest = Enumerable.Range(1, shopTable.Count).Select(i => shopTable.GetByIndex(i)!).MaxBy(s => s.sellMallNum)!;
            var goods = Enumerable.Range(1, shopItemTable.Count).Select(i => shopItemTable.GetByIndex(i)!).Where(g => g.typeers == largest.sn).Take(largest.sellMallNum);
            return new List<ShopMO>
            {
                new()
                {
                    ShopType = largest.sn, UseRefreshNum = 0, NextTiem = (TimeUtils.GetNowTime() + 3600) * 1000,
                    ItemIdsList = goods.Select((g, i) => new DIntMO { Key = g.sn, Value = i % 3 == 0 ? 1 : 0 }).ToList(),
                },
            };
        });

        bag = (PackagePanel)ui.OpenUISync(UIPanelID.uiPackagePanel, null)!;
        bag.OnTabClick(BagTabType.Tab3);
        shop = (ShopPanel)ui.OpenUISync(UIPanelID.uiShopPanel, null)!;
        shop.OnTabClick(largest!.sn);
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
