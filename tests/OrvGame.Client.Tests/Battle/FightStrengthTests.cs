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
        // Washes at their values, on the attribute their buff names (1 attack, 3 hit points, 4 critical rate); the
        // enhancement multiplies only the base attribute; a buff the fight has no attribute for (6, attack speed) adds
        // nothing, and an empty grid's washes count no more than its base attribute.
        ["sword 25 washed"] = (h => Wear(h, 1, Sword, 101, 25, washes: new[] { (1, 12500), (4, 30) }), new(500f, 137.5f, 50f, 0.13f)),
        ["sword 25 at level 3 washed"] = (h => Wear(h, 1, Sword, 101, 25, level: 3, washes: new[] { (1, 10000), (6, 400) }), new(500f, 140f, 50f, 0.1f)),
        ["robe 150 washed"] = (h => Wear(h, 3, Robe, 103, 150, washes: new[] { (3, 60000), (2, 8000) }), new(500f * 270 / 60, 100f, 58f, 0.1f)),
        ["empty grid washed"] = (h => Wear(h, 1, -1, 101, 0, washes: new[] { (1, 20000) }), new(500f, 100f, 50f, 0.1f)),
        // Talents: 101 gives 5 attack a level, 103 gives 100 hit points a level, 109 gives 0.06 critical rate a level.
        ["talents"] = (h => Learn(h, (101, 2), (103, 1), (109, 1)), new(500f * 160 / 60, 110f, 50f, 0.16f)),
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
        var s = FightStrength.Of(host.Player);
        Assert.True(Math.Abs(e.Hp - s.Hp) < 0.01f && Math.Abs(e.Attack - s.Attack) < 0.01f && Math.Abs(e.Defence - s.Defence) < 0.01f
            && Math.Abs(e.CritRate - s.CritRate) < 0.0001f, name + ": " + s + ", expected " + e);
    }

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
