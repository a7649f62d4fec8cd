using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using Engine;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.Message;
using Xunit.Abstractions;
using Zorvane.Asset.AssetBundle;

namespace OrvGame.Client.Tests.Stress;

/// <summary>
/// A scripted player on the whole client against the local server: it logs in and, for the time given, goes round
/// the screens and their requests, the stage map and battle runs. What the process holds is sampled as it plays
/// and must stay flat: memory, handles, threads, open bundles and loaded asset units. A short form runs in CI;
/// ORVGAME_SOAK_MINUTES gives the long one.
/// </summary>
public sealed class SoakTests : IDisposable
{
    private readonly LocalServerHost server = new(allowGm: true);
    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => server.Dispose();

    /// <summary>A password that must never show in a log line or a file (the account keeps only its salted hash).</summary>
    internal const string SoakPassword = "soak-Pa55-知更鸟";

    private static TimeSpan Length =>
        double.TryParse(Environment.GetEnvironmentVariable("ORVGAME_SOAK_MINUTES"), out var m) && m > 0 ? TimeSpan.FromMinutes(m) : TimeSpan.FromSeconds(40);

    internal sealed record Sample(TimeSpan At, long ManagedBytes, long WorkingSet, int Handles, int Threads, int Bundles, int Units, int Moves)
    {
        public static Sample Take(TimeSpan at, int moves)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var process = Process.GetCurrentProcess();
            var units = AssetBundleManager.Instance?.AssetUnits.Values.Count(u => u.ReferenceCount > 0) ?? 0;
            return new Sample(at, GC.GetTotalMemory(false), process.WorkingSet64, process.HandleCount, process.Threads.Count, Bundle.GetAllLoadedBundles().Count, units, moves);
        }

        public override string ToString() =>
            $"{At:mm\\:ss} moves {Moves}: managed {ManagedBytes / 1048576.0:F1} MB, working set {WorkingSet / 1048576.0:F0} MB, handles {Handles}, threads {Threads}, bundles {Bundles}, units {Units}";
    }

    /// <summary>One thing a player does, then the frames it takes to settle.</summary>
    private sealed record Move(string Name, Action<PlayedClient> Run);

    private static MsgGame Requests => HGameC.netManager!.MsgGame!;

    private static global::Player Me => HGameC.player!;

    /// <summary>The tab screens a player goes through, each opened and closed as the tab bar does.</summary>
    private static readonly int[] Screens =
    {
        UIPanelID.uiChallengePanel, UIPanelID.uiDailyPanel, UIPanelID.uiPackagePanel, UIPanelID.uiEquipmentPanel,
        UIPanelID.uiSkillPanel, UIPanelID.uiTalentSecretPanel, UIPanelID.uiShopPanel, UIPanelID.uiCurrencyBuyPanel,
    };

    private static IEnumerable<Move> Moves()
    {
        foreach (var id in Screens)
            yield return new Move("screen " + id, c =>
            {
                // A screen the player means to visit and cannot open fails the soak: skipping it would measure less.
                Assert.True(UIPanelID.GetInstance(id) != null, "screen " + id + " has no panel class");
                c.Ui.OpenUI(id);
                c.Until(() => c.IsOpen(id), "panel " + id + " open");
                c.Host.RunFrames(20);
                c.Ui.CloseUI(id);
                c.Host.RunFrames(5);
            });
        yield return new Move("coins and stamina", _ => Requests.send_CSClientGM("ac 1000001 5000"));
        yield return new Move("sign in", _ => Requests.send_CSClickSign());
        yield return new Move("buy currency", _ => Requests.send_CSClickCurrency(1));
        yield return new Move("buy a good", _ =>
        {
            var shop = Me.shopPart.shopDic.Values.FirstOrDefault();
            if (shop?.itemList.FirstOrDefault() is { } good)
                Requests.send_CSbuyShopItem(good.key);
        });
        yield return new Move("refresh a shop", _ =>
        {
            if (Me.shopPart.shopDic.Keys.FirstOrDefault() is var type and > 0)
                Requests.send_CSUserRefresShop(type);
        });
        yield return new Move("sell", _ =>
        {
            if (Me.bagPart.bagItemList.FirstOrDefault(i => i.ItemData?.sellPrice > 0) is { } item)
                Requests.send_CSBagSellItem(item.index, item.itemId, 1);
        });
        yield return new Move("wear", _ =>
        {
            if (Me.bagPart.bagItemList.FirstOrDefault(i => i.EquipData != null) is { } item)
                Requests.send_CSwearEquip(new List<DIntData> { new() { key = item.index, value = item.EquipData!.equipType } });
        });
        yield return new Move("enhance", _ =>
        {
            var materials = Me.bagPart.getExpItemList(1);
            if (materials.FirstOrDefault() is { } material)
                Requests.send_CSStrongGrid(1, new List<DIntData> { new() { key = material.index, value = 1 } });
        });
        yield return new Move("wash", _ =>
        {
            if (Me.bagPart.bagItemList.FirstOrDefault(i => i.washAttributes is { Length: > 0 }) is { } item)
                Requests.send_CSEquipWash(true, item.index, 0);
        });
        yield return new Move("craft", _ => Requests.send_CSExchange(exchangeTable.GetByIndex(1)?.sn ?? 1, 1));
        yield return new Move("upgrade a skill", _ =>
        {
            if (Me.skillPart.skillDic.Keys.FirstOrDefault() is var skill and not 0)
                Requests.send_CSUpSkill(skill);
        });
        yield return new Move("raise a talent", _ =>
        {
            Requests.send_CSGetSecretBook();
            if (talentTable.GetByIndex(1) is { } talent)
                Requests.send_CSupTalent(talent.sn);
        });
        yield return new Move("stage map swipe", c =>
        {
            foreach (var (y, down) in new[] { (900f, true), (700f, true), (400f, true), (400f, false) })
            {
                c.Host.Input.Enqueue(new PointerMoved(new System.Numerics.Vector2(360, y)));
                if (y == 900f || !down)
                    c.Host.Input.Enqueue(new PointerButtonChanged(0, down));
                c.Host.RunFrame();
            }
            c.Host.RunFrames(60);
        });
        yield return new Move("battle run", c =>
        {
            Assert.True(SceneDataSetting.sceneDataSettingDic.TryGetValue(SceneID.BattleTest, out var battle) && battle.classType != null,
                "the test battle is not in the scene catalogue with its class");
            HGameC.sceneManager!.EnterScene(SceneID.BattleTest, new object[] { dungeonTable.GetByIndex(1)?.sn ?? 1 });
            c.Until(() => HGameC.sceneManager.mCurrentScene?.sceneId == SceneID.BattleTest && !HGameC.sceneManager.IsChanging, "the battle");
            c.Host.RunFrames(240);
            HGameC.sceneManager.EnterScene(SceneID.MainScene, null);
            c.Until(() => c.InMainScene, "the way back to the main scene");
        });
    }

    [Fact]
    public void AScriptedPlayerGoesRoundEveryScreenAndRun_AndWhatTheProcessHoldsStaysFlat()
    {
        using var client = new PlayedClient(server.Server.Port);
        client.ToLoginPanel();
        client.LogIn("soak", SoakPassword);
        client.Until(() => client.InMainScene, "the main scene");
        var moves = Moves().ToList();
        var clock = Stopwatch.StartNew();
        var every = Length < TimeSpan.FromMinutes(2) ? TimeSpan.FromSeconds(8) : TimeSpan.FromMinutes(1);
        var samples = new List<Sample>();
        var done = 0;
        // One round first, so that what stays loaded for good (tables, fonts, pools) is in the first sample.
        foreach (var move in moves)
            Play(client, move, ref done);
        samples.Add(Sample.Take(clock.Elapsed, done));
        var next = clock.Elapsed + every;
        while (clock.Elapsed < Length)
        {
            Play(client, moves[done % moves.Count], ref done);
            if (clock.Elapsed >= next)
            {
                samples.Add(Sample.Take(clock.Elapsed, done));
                next += every;
            }
        }
        samples.Add(Sample.Take(clock.Elapsed, done));
        foreach (var sample in samples)
            output.WriteLine(sample.ToString());

        var (first, last) = (samples[0], samples[^1]);
        Assert.True(client.InMainScene, "the player ended off the main scene");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(client.Host.Log.Messages(LogLevel.Exception));
        Assert.InRange(last.ManagedBytes, 0, first.ManagedBytes * 3 / 2 + 16L * 1048576);
        Assert.InRange(last.Threads, 0, first.Threads + 4);
        Assert.InRange(last.Handles, 0, first.Handles + 64);
        Assert.InRange(last.Bundles, 0, first.Bundles + 2);
        Assert.InRange(last.Units, 0, first.Units + 8);
        // The server kept up: the role is still there with what it did.
        Assert.Single(server.Server.GetAccount("soak")!.Roles);

        // The password went into the login request and nowhere else: no log line, no file of the client's or the
        // server's holds it; the account file holds its salted hash.
        Assert.DoesNotContain(client.Host.Log.Entries, e => e.Message.Contains(SoakPassword, StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log, line => line.Contains(SoakPassword, StringComparison.Ordinal));
        var secret = System.Text.Encoding.UTF8.GetBytes(SoakPassword);
        foreach (var folder in new[] { client.DataFolder, server.DataPath })
            // The server's lock file is empty, and held: no one else may open it while the server runs.
            foreach (var file in System.IO.Directory.EnumerateFiles(folder, "*", System.IO.SearchOption.AllDirectories)
                .Where(f => System.IO.Path.GetFileName(f) != OrvGame.Storage.FolderLock.FILE_NAME))
                Assert.True(System.IO.File.ReadAllBytes(file).AsSpan().IndexOf(secret) < 0, file + " holds the password");
        Assert.NotEmpty(server.Server.GetAccount("soak")!.Password.Hash);
    }

    private static void Play(PlayedClient client, Move move, ref int done)
    {
        move.Run(client);
        client.Host.RunFrames(10);
        done++;
    }
}
