/*
 * Checks the battle health bars through damage, healing, death and reuse, first for unit bars and
 * then for the layered boss bar. xUnit builds a new instance for each test case, so the
 * constructor opens a fresh panel and Dispose tears it down. Unit tests drive the panel by id and
 * let ui.Run advance frames, while some boss tests call Update on the control with a chosen step
 * to get exact times. In both bars the real value changes at once and a trail follows it, so
 * asserts compare the two at set moments.
 */
using System;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Battle.Panels;

/// <summary>The unit and boss bars, on the real health-bar panel and with their controls stepped by a fixed dt.</summary>
public sealed class BattleHpTests : IDisposable
{
    /// <summary>
    /// The id picks the treatment: -999 goes to the boss control, -1 keeps its bar at zero health,
    /// and ordinary ids such as 5 have theirs pooled.
    /// </summary>
    private const int Enemy = 5, Player = -1, Boss = -999;

    private readonly BattlePanelHost ui = new();
    private readonly BattleHpPanel hp;

    public BattleHpTests() => hp = ui.Open<BattleHpPanel>(UIPanelID.uiBattleHpPanel);

    public void Dispose() => ui.Dispose();

    private BattleHpPanel.HpItem Bar(int id) => hp.hpItemDic[id];

    /// <summary>
    /// After the hit from 100 to 60 the red fill drops at once; the gray trail holds at 1 while
    /// fading, slides by 0.5 s and rests at 0.6 by 1.6 s. After the heal the full bar stays up for
    /// about a second.
    /// </summary>
    [Fact]
    public void An_enemy_bar_shows_when_hurt_fades_then_slides_hides_after_a_heal_and_is_pooled_at_death()
    {
        hp.CreateHp(Enemy, 100, 100, Vector3.One, 1);
        var bar = Bar(Enemy);
        Assert.False(bar.barObject!.ActiveSelf);

        hp.SetHp(Enemy, 60, 100);
        Assert.True(bar.barObject.ActiveSelf);
        Assert.Equal(0.6f, bar.redImg!.fillAmount, 4);
        Assert.Equal(1f, bar.grayImg!.fillAmount);
        var group = bar.grayImg.GetComponent<AlphaGroup>()!;
        Assert.Equal(1f, group.alpha);

        ui.Run(0.3);
        Assert.Equal(BattleHpControl.FADING, bar.control.changeStep);
        Assert.Equal(1f, bar.grayImg.fillAmount);
        ui.Run(0.2);
        Assert.Equal(BattleHpControl.SLIDING, bar.control.changeStep);
        Assert.Equal(0.8f, group.alpha, 2);
        ui.Run(0.1);
        Assert.InRange(bar.grayImg.fillAmount, 0.6001f, 0.9999f);
        ui.Run(1);
        Assert.Equal(0.6f, bar.grayImg.fillAmount, 4);
        Assert.Equal(BattleHpControl.IDLE, bar.control.changeStep);

        hp.SetHp(Enemy, 100, 100);
        ui.Run(0.9);
        Assert.True(bar.barObject.ActiveSelf);
        ui.Run(0.2);
        Assert.False(bar.barObject.ActiveSelf);

        hp.SetHp(Enemy, 0, 100);
        Assert.False(hp.hpItemDic.ContainsKey(Enemy));
        Assert.Same(hp.enemyPools, bar.barObject.Transform.Parent);
        // Unit 6 gets the pooled bar, so its state must be set anew: 50 of 100 shows it at once,
        // and scale 2 replaces the old 1.
        hp.CreateHp(6, 50, 100, new Vector3(2, 2, 2), 1);
        Assert.Same(bar, Bar(6));
        Assert.True(bar.barObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), bar.barObject.Transform.LocalScale);
    }

    /// <summary>
    /// The heal alone would hide the bar at 1 s. The hit at 0.5 s must cancel that, and running on
    /// to 2 s passes the old hide time.
    /// </summary>
    [Fact]
    public void A_hurt_within_the_second_after_a_heal_keeps_the_bar_shown()
    {
        hp.CreateHp(Enemy, 50, 100, Vector3.One, 1);
        hp.SetHp(Enemy, 100, 100);
        ui.Run(0.5);
        hp.SetHp(Enemy, 80, 100);
        ui.Run(1.5);
        Assert.True(Bar(Enemy).barObject!.ActiveSelf);
    }

    [Fact]
    public void The_player_bar_is_never_pooled_and_a_bar_without_a_maximum_is_not_made()
    {
        hp.CreateHp(Player, 90, 100, Vector3.One, 1);
        hp.SetHp(Player, 0, 100);
        Assert.True(hp.hpItemDic.ContainsKey(Player));
        Assert.Equal(0f, Bar(Player).redImg!.fillAmount);
        Assert.Empty(hp.hpItemCache);

        // A maximum of 0 cannot give a fill, so no bar is made and the logged error names the
        // unit.
        hp.CreateHp(7, 10, 0, Vector3.One, 1);
        Assert.False(hp.hpItemDic.ContainsKey(7));
        Assert.Contains(ui.Errors, e => e.Contains("unit 7"));
    }

    [Fact]
    public void A_long_frame_lands_the_trail_on_its_target_without_overshoot()
    {
        var control = new BattleHpControl { showProgress = 1f, realProgress = 0.6f, changeStep = BattleHpControl.SLIDING };
        control.Update(0.5f);
        Assert.Equal(0.6f, control.showProgress, 5);
        // The second case runs upwards and keeps whatever changeStep the first update left.
        control.showProgress = 0f;
        control.realProgress = 0.9f;
        control.Update(0.45f);
        Assert.Equal(0.9f, control.showProgress, 5);
    }

    [Fact]
    public void World_positions_place_the_bar_and_release_pools_every_enemy_bar()
    {
        hp.CreateHp(Enemy, 50, 100, Vector3.One, 1);
        hp.CreateHp(Player, 50, 100, Vector3.One, 1);
        hp.SetWorldPos(Enemy, new Vector3(1, 2, 0));
        Assert.NotEqual(Vector3.Zero, Bar(Enemy).barObject!.Transform.Position);
        var enemyBar = Bar(Enemy);

        ui.Ui.CloseUI(UIPanelID.uiBattleHpPanel);
        Assert.Empty(hp.hpItemDic);
        // The player's bar leaves the dictionary too, but does not enter the cache.
        Assert.Equal(new[] { enemyBar }, hp.hpItemCache);
    }

    /// <summary>
    /// 300 health in three layers makes 100 a layer, which the numbers in the tests calling this
    /// rest on.
    /// </summary>
    private BattleBossHpControl Boss3()
    {
        hp.CreateHp(Boss, 300, 300, Vector3.One, 3);
        return hp.bossHpControl!;
    }

    private Text Count => BattlePanels.Child<Text>(hp.bossHpNode!.Transform, "Count")!;

    private float Width => ((RectTransform)hp.bossHpControl!.foreImg!.Transform).rect.Width;

    /// <summary>
    /// X is (remaining fill - 0.5) * Width, measured from the middle of the bar: a fall to 0.8 puts
    /// the chunk at 0.3 * Width.
    /// </summary>
    private (float Fill, float X)[] Chunks(BattleBossHpControl boss) =>
        boss.stepList.Select(s => (s.img!.fillAmount, s.img.Transform.LocalPosition.X)).ToArray();

    [Fact]
    public void A_boss_of_three_layers_drops_chunks_where_the_fill_was_lost()
    {
        var boss = Boss3();
        Assert.True(hp.bossHpNode!.ActiveSelf);
        Assert.Equal("x3", Count.text);
        Assert.Equal(1f, boss.foreImg!.fillAmount);

        boss.SetHp(250);
        Assert.Equal(new[] { (0.5f, 0f) }, Chunks(boss));

        boss.Init(hp.bossHpNode, 300, 300, 3);
        Assert.Empty(boss.stepList);
        // A loss of 150 is more than one layer and leaves a single full-width chunk, not one for
        // each layer touched.
        boss.SetHp(150);
        Assert.Equal(new[] { (1f, -Width / 2) }, Chunks(boss));
        Assert.Equal(2, boss.realLife);
        Assert.Equal(0.5f, boss.realProgress, 4);

        boss.Init(hp.bossHpNode, 300, 300, 3);
        boss.SetHp(250);
        // 250 to 180 crosses a layer border but loses less than a layer, so it adds two chunks:
        // the last 0.5 of layer three and 0.2 off the top of layer two. The chunk from the first
        // hit stays in the list.
        boss.SetHp(180);
        Assert.Equal(new[] { (0.5f, 0f), (0.5f, -Width / 2), (0.2f, 0.3f * Width) }, Chunks(boss).Select(c => ((float)Math.Round(c.Fill, 4), (float)Math.Round(c.X, 3))));
    }

    [Fact]
    public void A_chunk_holds_then_fades_and_lands_and_the_trail_drains_layer_by_layer()
    {
        var boss = Boss3();
        boss.SetHp(50);
        var chunk = boss.stepList.Single();
        boss.Update(0.3f);
        Assert.Equal(BattleBossHpControl.CHUNK_ALPHA, chunk.canvasGroup!.alpha);
        boss.Update(0.1f);
        Assert.Equal(0.5f, chunk.canvasGroup.alpha, 4);
        var image = chunk.img!;
        boss.Update(0.1f);
        Assert.Empty(boss.stepList);
        Assert.Same(boss.imgPools, image.Transform.Parent);

        // The trail must pass through layers 3 and 2 before it can settle on the fill of layer 1,
        // hence two waits in this order. The limit of 200 steps turns a trail that never arrives
        // into a failed assert instead of a hang.
        for (var i = 0; i < 200 && boss.showLife > 1; i++)
            boss.Update(0.05f);
        for (var i = 0; i < 200 && boss.showProgress != boss.realProgress; i++)
            boss.Update(0.05f);
        Assert.Equal(1, boss.showLife);
        Assert.Equal(0.5f, boss.foreImg!.fillAmount, 4);
        Assert.Equal(0.5f, boss.foreTempImg!.fillAmount, 4);
        Assert.Equal("", Count.text);
        Assert.False(boss.backImg!.Enabled);
    }

    /// <summary>
    /// The back colour is one index below the front, wrapped into range. With four colours, life -2
    /// gives -3 mod 4 = 1 over 0, where C#'s % alone would give -3.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 0, 3)]
    [InlineData(4, 4, 3, 2)]
    [InlineData(1, 4, 0, 3)]
    [InlineData(7, 1, 0, 0)]
    // A layer below 1 still picks a colour, counting down from the last.
    [InlineData(0, 4, 3, 2)]
    [InlineData(-2, 4, 1, 0)]
    public void Layer_L_shows_colour_L_minus_1_mod_n_over_the_one_below(int life, int colours, int fore, int back)
    {
        var boss = Boss3();
        boss.spriteArray = boss.spriteArray.Take(colours).ToArray();
        Assert.Equal(colours, boss.spriteArray.Distinct().Count());
        // With realLife at 2 the count is written even for life 1; the drain test, where both
        // reach 1, finds it blank.
        boss.realLife = 2;
        boss.SetSprites(life);
        Assert.Same(boss.spriteArray[fore], boss.foreImg!.sprite);
        Assert.Same(boss.spriteArray[back], boss.backImg!.sprite);
        Assert.Equal("x" + life, Count.text);
    }

    /// <summary>
    /// Health is divided by the size of a layer and rounded up, with 1 as the least. 66.66667 is
    /// two thirds of 100 in float and may land just above 2, which must not become 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 3, 1)]
    [InlineData(50f, 100f, 0, 1)]
    [InlineData(100f, 100f, 3, 3)]
    [InlineData(66.66667f, 100f, 3, 2)]
    public void Odd_setups_give_at_least_one_layer_and_never_a_bad_fill(float bossHp, float max, int count, int layers)
    {
        hp.CreateHp(Boss, bossHp, max, Vector3.One, count);
        var boss = hp.bossHpControl!;
        Assert.Equal(layers, boss.realLife);
        Assert.InRange(boss.foreImg!.fillAmount, 0f, 1f);
        Assert.False(float.IsNaN(boss.foreImg.fillAmount));
    }

    [Fact]
    public void A_boss_bar_without_layer_colours_shows_one_white_layer()
    {
        var list = hp.bossHpNode!.Transform.Find("hplist")!;
        // The child has to go at once: a deferred destroy would leave ChildCount unchanged and the
        // loop endless.
        while (list.ChildCount > 0)
            EngineObject.DestroyImmediate(list.GetChild(0).SceneObject);
        var boss = new BattleBossHpControl();
        boss.Init(hp.bossHpNode, 250, 300, 3);
        // One null entry keeps the colour count at 1, so the modulo over it still works.
        Assert.Equal(new Sprite?[] { null }, boss.spriteArray);
        Assert.Null(boss.foreImg!.sprite);
        boss.SetHp(10);
        for (var i = 0; i < 100; i++)
            boss.Update(0.05f);
        Assert.Equal(1, boss.showLife);
    }

    [Fact]
    public void A_dead_boss_ignores_hits_hides_a_second_later_and_the_next_boss_starts_clean()
    {
        var boss = Boss3();
        hp.SetHp(Boss, 0, -1);
        var stale = boss.stepList.Count;
        Assert.True(stale > 0);
        hp.SetHp(Boss, 100, -1);
        Assert.Equal(stale, boss.stepList.Count);
        ui.Run(0.5);

        // The next boss arrives 0.5 s after the death, with the hide still pending. Running 1 s
        // more passes the moment it was due, so a hide left over from the first boss would be
        // caught.
        hp.CreateHp(Boss, 200, 200, Vector3.One, 2);
        Assert.Empty(boss.stepList);
        Assert.False(boss.progressData.active);
        Assert.False(boss.progressChanging);
        Assert.Equal(2, boss.showLife);
        ui.Run(1);
        Assert.True(hp.bossHpNode!.ActiveSelf);
        Assert.Equal(1f, boss.foreImg!.fillAmount);

        hp.SetHp(Boss, 0, -1);
        ui.Run(1.1);
        Assert.False(hp.bossHpNode.ActiveSelf);
    }
}
