using Hotfix;
using OrvGame.Client.Tests.Player;
using OrvGame.Fight;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Battle;

/// <summary>What the player built outside a run, as the fight plays it, on the sample tables.</summary>
public sealed class FightStrengthTests
{
    private const int Sword = 2015001;   // weapon grid
    private const int Robe = 2035001;    // clothing grid
    private const int Hat = 2025001;     // hat grid

    private static readonly Dictionary<string, (Action<PlayerHost> Build, FightStrength Expected)> Cases = new()
    {
        // Nothing built: the new role's numbers (the role's own 60 hit points are 500 in a fight).
        ["nothing"] = (_ => { }, new(500f, 100f, 50f, 0.1f)),
        // A worn sword's attack adds to the role's 100; a robe's 150 hit points to the role's 60.
        ["sword 25"] = (h => Wear(h, 1, Sword, 101, 25), new(500f, 125f, 50f, 0.1f)),
        ["robe 150"] = (h => Wear(h, 3, Robe, 103, 150), new(500f * 210 / 60, 100f, 50f, 0.1f)),
        // The grid's enhancement multiplies what the item gives (level 3 of the weapon grid: 1.2).
        ["sword 25 at level 3"] = (h => Wear(h, 1, Sword, 101, 25, level: 3), new(500f, 130f, 50f, 0.1f)),
        // A grid without an item gives nothing, whatever attribute it still names.
        ["empty grid"] = (h => Wear(h, 1, -1, 101, 500), new(500f, 100f, 50f, 0.1f)),
        // Washes at their values, on what their buff says (1 attack, 3 hit points, 4 critical rate, 6 attack speed;
        // every kind is the next table); the enhancement multiplies only the base attribute, and an empty grid's
        // washes count no more than its base attribute.
        ["sword 25 washed"] = (h => Wear(h, 1, Sword, 101, 25, washes: new[] { (1, 12500), (4, 30) }), new(500f, 137.5f, 50f, 0.13f)),
        ["sword 25 at level 3 washed"] = (h => Wear(h, 1, Sword, 101, 25, level: 3, washes: new[] { (1, 10000), (6, 400) }), new(500f, 140f, 50f, 0.1f, AttackSpeed: 0.4f)),
        ["robe 150 washed"] = (h => Wear(h, 3, Robe, 103, 150, washes: new[] { (3, 60000), (2, 8000) }), new(500f * 270 / 60, 100f, 58f, 0.1f)),
        ["empty grid washed"] = (h => Wear(h, 1, -1, 101, 0, washes: new[] { (1, 20000) }), new(500f, 100f, 50f, 0.1f)),
        // Talents: 101 gives 5 attack a level, 103 gives 100 hit points a level, 109 gives 0.06 critical rate a level,
        // 110 gives 0.06 dodge rate a level.
        ["talents"] = (h => Learn(h, (101, 2), (103, 1), (109, 1)), new(500f * 160 / 60, 110f, 50f, 0.16f)),
        ["dodge talent"] = (h => Learn(h, (110, 2)), new(500f, 100f, 50f, 0.1f, DodgeRate: 0.12f)),
        // Together, with the hat's defence.
        ["all"] = (h =>
        {
            Wear(h, 1, Sword, 101, 25, level: 3);
            Wear(h, 2, Hat, 102, 12);
            Learn(h, (101, 2));
        }, new(500f, 140f, 62f, 0.1f)),
    };

    public static IEnumerable<object[]> Builds => Cases.Keys.Select(name => new object[] { name });

    [Theory]
    [MemberData(nameof(Builds))]
    public void What_the_role_built_shows_in_its_fight_numbers(string name)
    {
        using var host = new PlayerHost();
        var (build, e) = Cases[name];
        build(host);
        AssertNear(e, FightStrength.Of(host.Player), name);
    }

    /// <summary>
    /// Every buff a wash pool can roll, each washed onto the worn sword (25 attack) at a value in its reroll range,
    /// as the server sends it (thousandths), and what the fight then plays: flat amounts and rates on the attribute
    /// the buff names, percentages as shares (2.9% damage reduction cuts 2.9% of each hit, not 0.029 defence).
    /// </summary>
    public static TheoryData<int, int, FightStrength> WashKinds => new()
    {
        { 1, 12500, new(500f, 137.5f, 50f, 0.1f) },                              // 攻击提升: +12.5 attack
        { 2, 8000, new(500f, 125f, 58f, 0.1f) },                                 // 防御提升: +8 defence
        { 3, 60000, new(1000f, 125f, 50f, 0.1f) },                               // 生命提升: +60 of the role's 60 hit points
        { 4, 30, new(500f, 125f, 50f, 0.13f) },                                  // 暴击几率: +3% critical rate
        { 5, 25, new(500f, 125f, 50f, 0.1f, DodgeRate: 0.025f) },                // 闪避几率: 2.5% of the hits on the player miss
        { 6, 300, new(500f, 125f, 50f, 0.1f, AttackSpeed: 0.3f) },               // 攻速提升: +0.3 attack speed
        { 7, 20, new(500f, 125f, 50f, 0.1f, LifeSteal: 0.02f) },                 // 吸血: 2% of the damage dealt heals
        { 8, 29, new(500f, 125f, 50f, 0.1f, DamageReduction: 0.029f) },          // 减伤: 2.9% of the damage taken is cut
    };

    [Theory]
    [MemberData(nameof(WashKinds))]
    public void Each_wash_kind_counts_in_the_fight_as_its_kind_says(int buff, int thousandths, FightStrength expected)
    {
        using var host = new PlayerHost();
        Wear(host, 1, Sword, 101, 25, washes: new[] { (buff, thousandths) });
        AssertNear(expected, FightStrength.Of(host.Player), "buff " + buff);
    }

    [Fact]
    public void The_wash_pools_roll_no_buff_the_kinds_table_leaves_out_and_the_client_shows_each_as_before()
    {
        using var host = new PlayerHost();
        var rolled = Enumerable.Range(1, buffPondTable.Count).Select(i => buffPondTable.GetByIndex(i)!)
            .SelectMany(p => p.RangeArray.Where(r => r.key > 0 && r.value > 0).Select(r => r.key)).ToHashSet();
        Assert.Subset(WashKinds.Select(row => (int)row[0]).ToHashSet(), rolled);
        foreach (var buff in rolled)
            Assert.NotEqual(FightStrength.WashEffect.None, FightStrength.EffectOf(buffTable.Get(buff)!).Effect);
        // The detail panel's texts of the percentages and the attack speed, from the values the fight reads.
        Assert.Equal("受到伤害降低2.9%", buffTableEx.GetDescribe(8, 0.029f));
        Assert.Equal("生命偷取+2.0%", buffTableEx.GetDescribe(7, 0.02f));
        Assert.Equal("攻击速度+0.3", buffTableEx.GetDescribe(6, 0.3f));
        Assert.Equal("闪避率+2%", buffTableEx.GetDescribe(5, 0.025f));
    }

    [Fact]
    public void A_wash_of_a_buff_the_tables_lack_counts_for_nothing()
    {
        using var host = new PlayerHost();
        Wear(host, 1, Sword, 101, 25, washes: new[] { (99, 5000), (8, 500) });
        AssertNear(new FightStrength(500f, 125f, 50f, 0.1f, DamageReduction: 0.5f), FightStrength.Of(host.Player), "buff 99");
    }

    /// <summary>The first 15 seconds of 1001 on seed 7 for a new role with the sword and the given washes.</summary>
    private static List<(float Time, string[] Words)> Played(params (int Buff, int Value)[] washes)
    {
        using var run = new FightRun(7);
        run.Launched();
        FightRun.Wear(HGameC.player!, EquipGridType.weapon, Sword, AttributeType.Attack, 25, 1, washes);
        var fight = run.Enter(SceneID.BattleTest, 1001);
        run.RunUntil(() => fight.Time >= 15 || fight.Over, 5000);
        return fight.Log.Select(l => l.Split(' ')).Select(w => (Num(w[0]), w[1..])).ToList();
    }

    private static float Num(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    private static List<(float Time, int Damage)> HitsOnPlayer(List<(float Time, string[] Words)> log) =>
        log.Where(l => l.Words is ["hit", "-1", ..]).Select(l => (l.Time, int.Parse(l.Words[2]))).ToList();

    // The player's own strikes: its hits on monsters other than by a skill (hurt type 2).
    private static List<float> PlayerStrikes(List<(float Time, string[] Words)> log) =>
        log.Where(l => l.Words is ["hit", var bar, _, "type", var type, ..] && bar != "-1" && type != "2").Select(l => l.Time).ToList();

    private static float WaveOneEnd(List<(float Time, string[] Words)> log) => log.First(l => l.Words is ["wave", "1", "end,", ..]).Time;

    [Fact]
    public void Dodge_attack_speed_life_steal_and_damage_reduction_change_a_fixed_seed_fight_as_they_say()
    {
        var plain = Played();
        Assert.DoesNotContain(plain, l => l.Words[0] is "dodge" or "heal");

        // Half the damage taken cut: the same monster strikes at the same moments, each at half its damage.
        var reduced = HitsOnPlayer(Played((8, 500)));
        var hits = HitsOnPlayer(plain);
        Assert.Equal(hits.Select(h => h.Time), reduced.Select(h => h.Time));
        Assert.All(hits.Zip(reduced), p => Assert.InRange(p.Second.Damage, p.First.Damage * 0.5f - 1, p.First.Damage * 0.5f + 1));
        Assert.True(reduced.Sum(h => h.Damage) < hits.Sum(h => h.Damage) * 0.6f);

        // Half the hits on the player miss: as many monster strikes in the first wave, some of them dodged at no cost.
        var dodging = Played((5, 500));
        var end = WaveOneEnd(plain);
        Assert.Equal(WaveOneEnd(dodging), end);
        var dodged = dodging.Count(l => l.Time <= end && l.Words is ["dodge", "-1"]);
        Assert.InRange(dodged, 1, hits.Count(h => h.Time <= end) - 1);
        Assert.Equal(hits.Count(h => h.Time <= end), dodged + HitsOnPlayer(dodging).Count(h => h.Time <= end));

        // Twice the attack speed: the player's strikes come closer than the plain half second, and the wave falls sooner.
        var fast = Played((6, 1000));
        static float Gap(List<float> strikes) => strikes.Zip(strikes.Skip(1), (a, b) => b - a).Min();
        Assert.Equal(0.5f, Gap(PlayerStrikes(plain)), 0.01f);
        Assert.InRange(Gap(PlayerStrikes(fast)), 0.25f - 0.01f, 0.3f + 0.01f); // a quarter second, within the 0.05 s frame
        Assert.True(WaveOneEnd(fast) < end - 1, "wave 1 ended at " + WaveOneEnd(fast) + ", plain at " + end);

        // Half the damage dealt heals: each heal is half the hit points the strike before it took, up to the maximum.
        var stealing = Played((7, 500));
        var hp = new Dictionary<string, float>();
        float taken = 0;
        var heals = 0;
        foreach (var (_, w) in stealing)
        {
            if (w is ["spawn", var id, _, _, _, _, "hp", var full, ..])
                hp[id] = Num(full);
            else if (w is ["player", "bar", var start])
                hp["-1"] = Num(start);
            else if (w is ["hit", var bar, _, _, _, _, var left])
            {
                taken = hp[bar] - Num(left);
                hp[bar] = Num(left);
            }
            else if (w is ["heal", "-1", "hp", var healed])
            {
                heals++;
                Assert.Equal(Math.Min(500f, hp["-1"] + taken * 0.5f), Num(healed), 0.01f);
                hp["-1"] = Num(healed);
            }
        }
        Assert.True(heals > 3, heals + " heals");
        var plainLeft = Num(plain.Last(l => l.Words is ["hit", "-1", ..]).Words[^1]);
        Assert.True(hp["-1"] > plainLeft, "with life steal " + hp["-1"] + " hit points left, without " + plainLeft);
    }

    private static void AssertNear(FightStrength e, FightStrength s, string name) =>
        Assert.True(Math.Abs(e.Hp - s.Hp) < 0.01f && Math.Abs(e.Attack - s.Attack) < 0.01f && Math.Abs(e.Defence - s.Defence) < 0.01f
            && Math.Abs(e.CritRate - s.CritRate) < 0.0001f && Math.Abs(e.DodgeRate - s.DodgeRate) < 0.0001f
            && Math.Abs(e.AttackSpeed - s.AttackSpeed) < 0.0001f && Math.Abs(e.LifeSteal - s.LifeSteal) < 0.0001f
            && Math.Abs(e.DamageReduction - s.DamageReduction) < 0.0001f, name + ": " + s + ", expected " + e);

    [Fact]
    public void A_role_attribute_of_zero_is_added_unscaled_and_nothing_goes_below_zero()
    {
        var baseline = new FightStrength.Own(60, 0, 50, 0.01f);
        var s = FightStrength.OnFightScale(baseline, new FightStrength.Own(-10, 30, -5, -1));
        Assert.Equal(new FightStrength(1, 130, 0, 0), s);
        Assert.Equal(FightStrength.NewRole, FightStrength.Of(null));
    }

    [Fact]
    public void A_fight_takes_the_players_numbers_not_the_dungeons_recommendation()
    {
        using var run = new FightRun(3);
        run.Launched();
        FightRun.Wear(HGameC.player!, EquipGridType.weapon, Sword, AttributeType.Attack, 50);
        // 2-1 recommends 3000 hit points and 300 attack; the player fights with its own.
        var fight = run.Enter(SceneID.BattleTest, 2001);
        Assert.Equal(3000, dungeonTable.Get(2001)!.recommendHp);
        Assert.Equal((500f, 150f, 50f), (fight.Player.MaxHp, fight.Player.Attack, fight.Player.Defence));
        Assert.Equal("CreateHp -1 500 500 1", run.Ui.Story.SkipWhile(c => c == "Init").First());
    }

    /// <param name="washes">Each wash place's buff and value in thousandths, as the server sends them.</param>
    private static void Wear(PlayerHost host, int grid, int item, int key, int value, int level = 1, (int Buff, int Value)[]? washes = null) =>
        host.Deliver(new SCwearEquip
        {
            EquipGridsList = new List<EquipGridMO>
            {
                new()
                {
                    Index = grid, ItemId = item, StrongLevel = level, Exp = 0, BaseAttributesList = new List<DIntMO> { new() { Key = key, Value = value } },
                    WashAttributesList = (washes ?? Array.Empty<(int, int)>()).Select((w, slot) => new DInt3MO { Key = slot, Value1 = w.Buff, Value2 = w.Value }).ToList(),
                },
            },
        });

    private static void Learn(PlayerHost host, params (int Talent, int Level)[] talents) =>
        host.Deliver(new SCGetSecretBook
        {
            SecretBookList = new List<SecretBookMO>
            {
                new() { SecretBookID = 1, TalentsList = talents.Select(t => new TalentMO { TalentId = t.Talent, Level = t.Level }).ToList() },
            },
        });
}
