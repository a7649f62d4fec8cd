/*
 * Loads the packaged sample tables through a ClientHarness and checks that ids in one table find
 * their rows in another and that values lie in the expected ranges. The reference tests walk a
 * table's keys with Each and judge rows with Need, or with Text, Costs, Stages and Days, which are
 * built on it. A failed check only adds a message to dangling, so each of these tests has to end
 * with Assert.Empty(dangling), which then lists all broken references at once. xUnit creates a new
 * instance per test, so harness and list are not shared between tests.
 */
using Engine;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Tables;

/// <summary>The sample game of content/: it loads cleanly, and every reference between its tables resolves.</summary>
public class SampleDataTests : IDisposable
{
    /// <summary>
    /// Creating the harness runs the client's start-up loading, so the start-up tables are already
    /// filled when a test body begins.
    /// </summary>
    private readonly ClientHarness host = new(new HarnessOptions { Content = HarnessContent.Sample, Tables = HarnessTables.Packaged });
    /// <summary>
    /// Messages of the failed checks in the current test; nothing fails until the list is asserted
    /// empty.
    /// </summary>
    private readonly List<string> dangling = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void StartUpList_LoadsEveryTable_WithoutAnError()
    {
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        Assert.Empty(host.Log.Messages(LogLevel.Exception));
        // Table classes are found by shape: direct subclasses of BaseData with a nested K. A
        // static Count of 0 marks a table as empty, so a start-up table that loaded without rows
        // would turn up in this list too.
        var loaded = typeof(BaseData).Assembly.GetTypes()
            .Where(t => t.BaseType == typeof(BaseData) && t.GetNestedType("K") != null)
            .Where(t => (int)t.GetProperty("Count")!.GetValue(null)! == 0)
            .Select(t => t.Name);
        // Only the two tables outside the start-up list stay empty; the language table waits for its first lookup.
        Assert.Equal(new[] { "moneyRewardTable", "treasureBoxTable" }, loaded.OrderBy(n => n, StringComparer.Ordinal));
        // languageTable is not caught by the filter above, or it would be in the expected names,
        // so its empty state is checked separately.
        Assert.Equal(0, languageTable.Count);

        // These two are loaded by hand, and only after the emptiness check above, which would
        // otherwise not find them.
        treasureBoxTable.Load(TableHost.Folder);
        moneyRewardTable.Load(TableHost.Folder);
        // This lookup is what loads the language table, so it must come before its Count is read
        // below.
        Assert.NotEqual("", languageTable.GetString(ItemTable.GetByIndex(1)!.name));
        Assert.True(treasureBoxTable.Count > 0 && moneyRewardTable.Count > 0 && languageTable.Count > 0);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ItemsAndEquipment_Resolve()
    {
        Each(ItemTable._SnList, ItemTable.Get, (sn, item) =>
        {
            Text($"item {sn} name", item.name);
            Text($"item {sn} desc", item.desc);
            Need(ItemQualityTable.Get(item.quality) != null, $"item {sn} quality {item.quality}");
            Need(item.type is >= 1 and <= 3, $"item {sn} kind {item.type}");
            Need(item.bagTab is >= 1 and <= 3, $"item {sn} bag tab {item.bagTab}");
            // Only items of type 2 must name an equipment row; equipId is not looked at for the
            // others.
            if (item.type == 2)
                Need(equipTable.Get(item.equipId) != null, $"item {sn} equipment {item.equipId}");
            // An exchange of 0 means the item has no recipe.
            if (item.exchange > 0)
                Need(exchangeTable.Get(item.exchange) != null, $"item {sn} recipe {item.exchange}");
            // The crafting dialog names the material beside the product's icon: a material names what it makes.
            if (item.exchange > 0 && item.type != 2 && exchangeTable.Get(item.exchange) is { } made
                && FunctionUtils.GetFisrtData(made.rewardItem) is { } product && ItemTable.Get(product.key) is { } result)
                Need(languageTable.GetString(item.name).Contains(languageTable.GetString(result.name), StringComparison.Ordinal),
                    $"item {sn} is crafted into {product.key} but does not name it");
        });
        Each(equipTable._SnList, equipTable.Get, (sn, equip) =>
        {
            Need(equip.equipType is >= 1 and <= 6, $"equipment {sn} slot {equip.equipType}");
            Need(attributeTable.Get(equip.attributeType) != null, $"equipment {sn} attribute {equip.attributeType}");
            // Equal bounds are allowed, so a fixed value can be written as low = limit.
            Need(equip.low <= equip.limit, $"equipment {sn} range");
            Costs($"equipment {sn} wash cost", equip.costItem);
        });
        Each(exchangeTable._SnList, exchangeTable.Get, (sn, recipe) =>
        {
            Costs($"recipe {sn} cost", recipe.costItem);
            Costs($"recipe {sn} reward", recipe.rewardItem);
            // Costs skips records without a positive key, so a recipe whose reward is entirely
            // empty would pass it. This check demands at least one real product.
            Need(recipe.rewardItem.Any(r => r.key > 0 && r.value > 0), $"recipe {sn} makes nothing");
        });
        foreach (var slot in Enumerable.Range(1, 6))
        {
            // Levels must run 1..n in table order, with at least two of them: 1, 2, 3 passes,
            // while 1, 3 or a lone 1 is reported.
            var levels = equipSlotEnhanceTable._SnList.Select(s => equipSlotEnhanceTable.Get(s)!).Where(r => r.slot == slot).Select(r => r.level).ToList();
            Need(levels.Count > 1 && levels.SequenceEqual(Enumerable.Range(1, levels.Count)), $"slot {slot} enhancement levels");
            // The ?. turns a broken equipId into a plain mismatch here; the item loop above is
            // what reports the bad reference itself.
            Need(ItemTable._SnList.Any(s => ItemTable.Get(s)!.type == 2 && equipTable.Get(ItemTable.Get(s)!.equipId)?.equipType == slot), $"slot {slot} has no equipment");
        }
        Each(equipSlotEnhanceTable._SnList, equipSlotEnhanceTable.Get, (sn, row) => Costs($"enhancement {sn} cost", row.costItem));
        // Six qualities times three kinds give 18 combinations, and each needs at least one item.
        foreach (var quality in Enumerable.Range(1, 6))
            foreach (var kind in Enumerable.Range(1, 3))
                Need(ItemTable._SnList.Any(s => ItemTable.Get(s)!.quality == quality && ItemTable.Get(s)!.type == kind), $"no item of kind {kind} and quality {quality}");
        // Only the id of each pair is checked; the amount is dropped.
        foreach (var (id, _) in Pairs(paramTable.init_item))
            Need(ItemTable.Get(id) != null, $"initial item {id}");
        Assert.Empty(dangling);
    }

    [Fact]
    public void SkillsAndPools_Resolve()
    {
        // A skill has one row per level and all of them share its skillId, so the ids are made
        // distinct before the checks per skill.
        var skillIds = skillTable._SnList.Select(s => skillTable.Get(s)!.skillId).Distinct().ToList();
        foreach (var id in skillIds)
        {
            var rows = skillTable._SnList.Select(s => skillTable.Get(s)!).Where(r => r.skillId == id).ToList();
            // The first row's skillMaxLevel sets the expected run: with a maximum of 5 the rows
            // must be levels 1, 2, 3, 4, 5 in table order, so a missing, repeated or misplaced
            // level is reported.
            Need(rows.Select(r => r.skillLevel).SequenceEqual(Enumerable.Range(1, rows[0].skillMaxLevel)), $"skill {id} levels");
            // The pool and display checks below call skillTable.Get with a skill id and so rely on
            // that key being the level-1 row.
            Need(skillTable.Get(id)?.skillLevel == 1, $"skill {id}: its level-1 row is not keyed by its id");
            // The skill detail keeps the descriptions it drew at its open through the upgrades made in it.
            Need(rows.Select(r => languageTable.GetString(r.skillDescribe)).Distinct().Count() == 1
                && rows.Select(r => languageTable.GetString(r.skillFunnyDescribe)).Distinct().Count() == 1,
                $"skill {id}: its descriptions differ between levels");
        }
        Each(skillTable._SnList, skillTable.Get, (sn, skill) =>
        {
            Text($"skill {sn} name", skill.skillName);
            Text($"skill {sn} description", skill.skillDescribe);
            Text($"skill {sn} second description", skill.skillFunnyDescribe);
            Need(SkillQualityTable.Get(skill.pauseUISkillDisplay) != null, $"skill {sn} display {skill.pauseUISkillDisplay}");
            Need(skill.skillCd > 0 || skill.skillInlayCd > 0 || skill.pauseUISkillDisplay == 3, $"skill {sn} has no cooldown");
            Costs($"skill {sn} upgrade cost", skill.costItem);
            // Prerequisites are checked only for rows of skillModel 3. Entries of 0 are not
            // filtered out as in the pools below, so a 0 is reported unless a skill has that id. A
            // skill may not require itself.
            if (skill.skillModel == 3)
                foreach (var pre in skill.SkillPreGroup)
                    Need(skillIds.Contains(pre) && pre != skill.skillId, $"combination {sn} needs {pre}");
            if (skill.buffID > 0)
                Need(buffTable.Get(skill.buffID) != null, $"skill {sn} buff {skill.buffID}");
        });
        // Each of the displays 1 to 3 needs a skill whose level-1 row uses it.
        foreach (var display in new[] { 1, 2, 3 })
            Need(skillIds.Any(id => skillTable.Get(id)!.pauseUISkillDisplay == display), $"no skill of display {display}");
        Need(skillIds.Any(id => skillTable.Get(id)!.combSKill == 1), "no combination skill");
        Each(skillPondTable._SnList, skillPondTable.Get, (sn, pool) =>
        {
            // Entries without a positive key count as unused and are skipped.
            foreach (var entry in pool.RangeArray.Where(e => e.key > 0))
                Need(skillTable.Get(entry.key) != null && entry.value > 0, $"pool {sn} skill {entry.key}");
            // Only entries with both a positive key and a positive value count, so two good
            // entries and a third with value 0 are still too few.
            Need(pool.RangeArray.Count(e => e.key > 0 && e.value > 0) >= 3, $"pool {sn} offers fewer than three skills");
        });
        Each(buffTable._SnList, buffTable.Get, (sn, buff) =>
        {
            Text($"buff {sn} description", buff.buffDescribe);
            Need(buff.displayType is >= 1 and <= 4, $"buff {sn} display {buff.displayType}");
            // The description is a format text; without {0} the buff's value would have nowhere to
            // appear.
            Need(languageTable.GetString(buff.buffDescribe).Contains("{0}"), $"buff {sn} description has no value place");
        });
        Assert.Empty(dangling);
    }

    [Fact]
    public void DungeonsWavesAndMonsters_Resolve()
    {
        Assert.True(dungeonTable.Count >= 10);
        // Stages are grouped by dungeonDifficulty; there must be at least two groups with at least
        // five stages each.
        var chapters = dungeonTable._SnList.GroupBy(s => dungeonTable.Get(s)!.dungeonDifficulty);
        Assert.True(chapters.Count() >= 2 && chapters.All(c => c.Count() >= 5));
        // Captured by the lambda below and raised once per row, so the rows must carry serials 1,
        // 2, 3 and so on in table order. A gap is reported for the rows after it as well: 1, 2, 4,
        // 5 gives two messages, for 4 and 5.
        var serial = 0;
        Each(dungeonTable._SnList, dungeonTable.Get, (sn, dungeon) =>
        {
            Need(dungeon.dungeonSerial == ++serial, $"dungeon {sn} serial {dungeon.dungeonSerial}");
            Need(dungeon.dungeonName1 != "" && dungeon.dungeonName2 != "", $"dungeon {sn} names");
            Need(dungeon.scenePath.EndsWith(".scene", StringComparison.Ordinal) && dungeon.resourcePath != "", $"dungeon {sn} paths");
            Need(dungeon.maxWave >= 1, $"dungeon {sn} waves");
            // The rows of successive waves lie 10 keys apart: an initialWave of 101 with a maxWave
            // of 3 needs rows 101, 111 and 121.
            for (var wave = 1; wave <= dungeon.maxWave; wave++)
                Need(npcWaveRefreshTable.Get(dungeon.initialWave + 10 * (wave - 1)) != null, $"dungeon {sn} wave {wave}");
            // The length is tested before the index here and in the next check, so a short array
            // is reported instead of throwing and ending the test.
            Need(dungeon.skillChoseType.Length >= 2 && dungeon.skillChoseType[1] > 0, $"dungeon {sn} skill offer size");
            Need(dungeon.DropCurrInterval.Length >= 2 && dungeon.DropCurrInterval[0] < dungeon.DropCurrInterval[1], $"dungeon {sn} coin interval");
            Need(skillPondTable.Get(dungeon.initialSkillPondId) != null, $"dungeon {sn} first pool {dungeon.initialSkillPondId}");
            Need(skillPondTable.Get(dungeon.skillPondId) != null, $"dungeon {sn} wave pool {dungeon.skillPondId}");
            foreach (var drop in dungeon.drop.Where(d => d.key >= 1))
                Need(ItemTable.Get(drop.key) != null && drop.value > 0, $"dungeon {sn} drop {drop.key}");
            Stages($"dungeon {sn} open condition", dungeon.openCondition);
        });
        Each(npcWaveRefreshTable._SnList, npcWaveRefreshTable.Get, (sn, wave) =>
        {
            Need(wave.DropCurrMaxWeight > 0, $"wave {sn} coin divisor");
            Need(wave.dropItemodds is >= 0 and <= 1, $"wave {sn} drop odds");
            foreach (var group in wave.groupCondition.Where(g => g.key > 0))
                Need(npcGroupRefreshTable.Get(group.key) != null, $"wave {sn} group {group.key}");
        });
        Each(npcGroupRefreshTable._SnList, npcGroupRefreshTable.Get, (sn, group) =>
        {
            Need(monsterTable.Get(group.monsterId) != null, $"group {sn} monster {group.monsterId}");
            foreach (var drop in group.dropItem.Where(d => d.key > 0))
                Need(ItemTable.Get(drop.key) != null, $"group {sn} drop {drop.key}");
        });
        Assert.Empty(dangling);
    }

    [Fact]
    public void EconomyAndRewards_Resolve()
    {
        // Covers the seven ids 1000001 to 1000007.
        foreach (var currency in Enumerable.Range(1000001, 7))
        {
            // Need does not stop the test, so a missing row has to be guarded against again before
            // its name is read.
            var row = currencyTable.Get(currency);
            Need(row != null && ItemQualityTable.Get(row.quality) != null && row.icon != "" && row.iconMini != "", $"currency {currency}");
            if (row != null)
                Text($"currency {currency} name", row.name);
            // A currency without purchase rows passes, because an empty list equals Range(1, 0).
            // If it has rows, their buyNum must run 1..n in table order.
            var steps = currencyBuyTable._SnList.Select(s => currencyBuyTable.Get(s)!).Where(r => r.type == currency).Select(r => r.buyNum).ToList();
            Need(steps.SequenceEqual(Enumerable.Range(1, steps.Count)), $"currency {currency} purchase steps");
        }
        Each(currencyBuyTable._SnList, currencyBuyTable.Get, (sn, step) =>
        {
            Need(currencyTable.Get(step.type) != null, $"purchase {sn} currency {step.type}");
            // The two fields are single records, wrapped in an array because Costs takes a
            // sequence.
            Costs($"purchase {sn}", new[] { step.costItem, step.rewardItem });
        });
        Need(shopTable.Count >= 3, "fewer than three shops");
        Each(shopTable._SnList, shopTable.Get, (sn, shop) =>
        {
            Text($"shop {sn} name", shop.name);
            Costs($"shop {sn} refresh cost", shop.costItem);
            // This checks the link from shop to goods, and the loop below checks it from goods to
            // shop. Both are needed: an empty shop and goods of an unknown shop are different
            // faults.
            Need(shopItemTable._SnList.Any(g => shopItemTable.Get(g)!.typeers == sn), $"shop {sn} has no goods");
        });
        Each(shopItemTable._SnList, shopItemTable.Get, (sn, goods) =>
        {
            Need(ItemTable.Get(goods.sellItemId) != null, $"goods {sn} item {goods.sellItemId}");
            Need(shopTable.Get(goods.typeers) != null, $"goods {sn} shop {goods.typeers}");
            Costs($"goods {sn} price", goods.costItem);
        });
        // For these two tables the row key is itself the day number.
        Days("sign-in", signinTable._SnList);
        Days("day login", dayLoginTable._SnList);
        Each(signinTable._SnList, signinTable.Get, (sn, day) => Costs($"sign-in day {sn}", new[] { day.rewardItem }));
        Each(dayLoginTable._SnList, dayLoginTable.Get, (sn, day) => Costs($"login day {sn}", new[] { day.rewardItem }));
        Each(CumulativeLoginTable._SnList, CumulativeLoginTable.Get, (sn, row) => Costs($"cumulative login {sn}", row.loginRewardItem));
        Each(mailTable._SnList, mailTable.Get, (sn, row) => Costs($"mail {sn}", row.costItem));
        Each(questTable._SnList, questTable.Get, (sn, row) => Costs($"quest {sn}", row.rewardItem));
        Each(achievementTable._SnList, achievementTable.Get, (sn, row) => Costs($"achievement {sn}", row.rewardItem));
        Each(bountyTable._SnList, bountyTable.Get, (sn, row) => Costs($"bounty {sn}", row.rewardItem));
        Each(randomBoxTable._SnList, randomBoxTable.Get, (sn, row) => Costs($"box {sn}", new[] { row.rewardItem, row.openTreasureBoxItem }));
        Each(randomItemTable._SnList, randomItemTable.Get, (sn, row) =>
        {
            foreach (var entry in row.randomItem.Where(e => e.key > 0))
                Need(ItemTable.Get(entry.key) != null, $"random list {sn} item {entry.key}");
        });
        // A text of id:amount pairs, like init_item; only the ids are resolved.
        foreach (var (id, _) in Pairs(paramTable.init_cyrrency))
            Need(currencyTable.Get(id) != null, $"initial currency {id}");
        Assert.Empty(dangling);
    }

    [Fact]
    public void SecretBooksAndTalents_Resolve()
    {
        Assert.True(kungFuSecretTable.Count >= 2);
        Each(kungFuSecretTable._SnList, kungFuSecretTable.Get, (sn, book) =>
        {
            Text($"book {sn} name", book.secretName);
            Stages($"book {sn} open condition", book.openCondition);
            // A talent names its book, not the reverse, so finding a book's talents means
            // searching the whole talent table.
            Need(talentTable._SnList.Any(t => talentTable.Get(t)!.secretId == sn), $"book {sn} has no talents");
        });
        // Places taken so far, across all books. Add answers false for a place already present, so
        // the later of two talents on the same book, layer and position is the one reported.
        var places = new HashSet<(int, int, int)>();
        Each(talentTable._SnList, talentTable.Get, (sn, talent) =>
        {
            Text($"talent {sn} name", talent.name);
            Text($"talent {sn} description", talent.talentDescribe);
            Need(kungFuSecretTable.Get(talent.secretId) != null, $"talent {sn} book {talent.secretId}");
            Need(talent.layer is >= 1 and <= 8 && talent.position is >= 1 and <= 3, $"talent {sn} place");
            Need(places.Add((talent.secretId, talent.layer, talent.position)), $"talent {sn} shares its place");
            Need(talent.talentType is 1 or 2, $"talent {sn} type");
            // talentType decides which reference matters. A skill is looked up by its skillId
            // column rather than by row key, so a row of any level will do. A type other than 1 or
            // 2 is reported above and then goes through the skill check too.
            if (talent.talentType == 1)
                Need(attributeTable.Get(talent.attribute.key) != null, $"talent {sn} attribute {talent.attribute.key}");
            else
                Need(skillTable.Get<int>(skillTable.K.skillId, talent.skillId) != null, $"talent {sn} skill {talent.skillId}");
            // Prerequisites must belong to the same book and lie on a strictly lower layer, so
            // they cannot form a cycle: a talent on layer 3 may need one on layer 1 or 2, but not
            // another on layer 3.
            foreach (var pre in talent.preTalent.Where(p => p.key > 0))
                Need(talentTable.Get(pre.key) is { } p && p.secretId == talent.secretId && p.layer < talent.layer, $"talent {sn} prerequisite {pre.key}");
            Costs($"talent {sn} cost", talent.costItem);
        });
        Assert.Empty(dangling);
    }

    [Fact]
    public void ProgressionCataloguesAndTexts_Resolve()
    {
        // The comparison is in table order, so 1, 3, 2 fails although no level is missing.
        Need(userLvTable._SnList.SequenceEqual(Enumerable.Range(1, userLvTable.Count)), "role levels are not 1..n in order");
        // A missing row makes the left side null, and comparing it with true turns that into a
        // failed check instead of an exception.
        Need(optionTable.Get(1001)?.stringParam.Contains('|') == true, "launch story");
        // One message covers all 34 codes, so a failure does not say which one is missing.
        Need(Enumerable.Range(1, 34).All(code => InfoCodeTable.Get(code) != null), "info codes 1..34");
        Each(InfoCodeTable._SnList, InfoCodeTable.Get, (sn, code) => Text($"info code {sn}", code.content));
        // The attribute ids come from a text constant, so only this lookup ties them to
        // attributeTable.
        foreach (var (id, _) in Pairs(paramTable.roleI_suoyike_initialAttribute))
            Need(attributeTable.Get(id) != null, $"initial attribute {id}");
        Each(attributeTable._SnList, attributeTable.Get, (sn, attribute) => Text($"attribute {sn} label", attribute.comment));
        Need(soundEffectTable.Get(1) != null, "the default click sound 1");
        Each(soundEffectTable._SnList, soundEffectTable.Get, (sn, sound) => Need(sound.audioSource != "", $"sound {sn} path"));
        Each(adventureTable._SnList, adventureTable.Get, (sn, row) =>
        {
            Text($"adventure {sn}", row.Name);
            foreach (var e in row.advEvent.Where(e => e.key > 0))
                Need(eventTable.Get(e.key) != null, $"adventure {sn} event {e.key}");
        });
        Each(eventTable._SnList, eventTable.Get, (sn, row) => Text($"event {sn}", row.Name));
        Each(tutorialTable._SnList, tutorialTable.Get, (sn, row) => Text($"tutorial {sn}", row.textString));
        Each(taskTable._SnList, taskTable.Get, (sn, row) => Text($"task {sn}", row.explain));
        Each(plotDialogueTable._SnList, plotDialogueTable.Get, (sn, row) => Text($"dialogue {sn}", row.languageId));
        Each(CumulativeLoginTable._SnList, CumulativeLoginTable.Get, (sn, row) => Text($"cumulative login {sn}", row.name));
        Each(questTable._SnList, questTable.Get, (sn, row) =>
        {
            // No entry is skipped here, so an empty slot written as 0 would be looked up as a task
            // as well.
            foreach (var task in row.tasks)
                Need(taskTable.Get(task) != null, $"quest {sn} task {task}");
        });
        Each(monsterTable._SnList, monsterTable.Get, (sn, row) => Need(characteModelTable.Get(row.monsterModel) != null, $"monster {sn} model"));
        Assert.Empty(dangling);
    }

    // Panel id, layer and full-screen flag of the code-built catalogue; the other ids only need a row.
    private static readonly (int Id, int Layer, bool Full)[] LegacyPanels =
    {
        (1, 6, false), (2, 3, false), (3, 4, false), (4, 3, false), (7, 4, false), (8, 4, false), (5, 6, false), (6, 6, false),
        (20, 3, false), (21, 2, false), (22, 4, false), (23, 4, false), (25, 4, false), (24, 4, false), (26, 4, false), (27, 4, false),
        (40, 4, false), (101, 3, false), (102, 4, true), (103, 4, true), (104, 4, true), (105, 4, true), (106, 3, false), (107, 5, false),
        (108, 4, false), (109, 4, true), (110, 4, true), (111, 4, true), (112, 4, true), (113, 4, true), (201, 5, false), (202, 5, false),
    };

    /// <summary>
    /// The full set of ids the panel table must hold. Keep it ascending: the test compares it
    /// element by element with the table's sorted ids, so an extra, missing or repeated id fails.
    /// </summary>
    private static readonly int[] PanelIds =
    {
        1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 20, 21, 22, 23, 24, 25, 26, 27, 28, 30, 31, 32, 33, 40, 41, 42,
        101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 111, 112, 113, 201, 202, 203,
    };

    [Fact]
    public void PanelCatalogue_HasOneRowPerPanel_WithTheLegacyLayers()
    {
        Assert.Equal(PanelIds, uiPanelTable._SnList.Select(s => uiPanelTable.Get(s)!.uiPanelID).OrderBy(i => i));
        foreach (var (id, layer, full) in LegacyPanels)
        {
            // The lookup goes by the uiPanelID column, as the row key sn is a separate column. The
            // row is sure to exist because the comparison above has passed and PanelIds contains
            // each legacy id.
            var row = uiPanelTable.Get<int>(uiPanelTable.K.uiPanelID, id)!;
            // The id stands on both sides so that a mismatch message shows which panel it
            // concerns.
            Assert.Equal((id, layer, full), (id, row.layer, row.fullScreen));
        }
        Each(uiPanelTable._SnList, uiPanelTable.Get, (sn, row) =>
        {
            Need(row.layer is >= 1 and <= 6, $"panel {row.uiPanelID} layer");
            Need(row.resPath.StartsWith("Source/UI/", StringComparison.Ordinal) && row.resPath.EndsWith(".template", StringComparison.Ordinal), $"panel {row.uiPanelID} path");
            // The file name must be the class name, except for panel 104, which has its own. The
            // slash before and the dot after make the match exact: a class "Shop" is not satisfied
            // by "/ShopItem.".
            Need(row.resPath.Contains("/" + (row.uiPanelID == 104 ? "BattleRunWInResultPanel" : row.uiClassName) + "."), $"panel {row.uiPanelID} file name");
        });
        Assert.Empty(dangling);
    }

    /// <summary>
    /// Runs check on each row in key order. keys and get must belong to the same table: a key
    /// without a row would reach check as null and most likely throw there instead of being
    /// recorded.
    /// </summary>
    private void Each<T>(List<int> keys, Func<int, T?> get, Action<int, T> check) where T : class
    {
        foreach (var sn in keys)
            check(sn, get(sn)!);
    }

    /// <summary>
    /// Records a failure and returns, so the caller carries on and must not rely on the condition
    /// afterwards. The message is built before the call even when the check holds, so it must not
    /// read from a row that may be missing.
    /// </summary>
    private void Need(bool holds, string what)
    {
        if (!holds)
            dangling.Add(what);
    }

    /// <summary>
    /// A lookup answers the empty string for an unknown key, so a missing text and an empty one are
    /// reported alike.
    /// </summary>
    private void Text(string what, int key) => Need(key > 0 && languageTable.GetString(key) != "", $"{what}: text {key}");

    /// <summary>Costs and rewards: currencies, items and random lists that exist, with a positive amount.</summary>
    private void Costs(string what, IEnumerable<DLongDataExInt> records)
    {
        // Records without a positive key are empty slots and pass unnoticed; a caller that needs
        // at least one entry must check that itself, as the recipes do.
        foreach (var r in records.Where(r => r.key > 0))
        {
            // exValue picks the table in which the key is looked up. Kind 2 with key 2015001 needs
            // that row in ItemTable, and a kind outside 1 to 3 fails whatever its key.
            var exists = r.exValue switch
            {
                1 => currencyTable.Get(r.key) != null,
                2 => ItemTable.Get(r.key) != null,
                3 => randomItemTable.Get(r.key) != null,
                _ => false,
            };
            Need(exists && r.value > 0, $"{what}: kind {r.exValue} key {r.key} amount {r.value}");
        }
    }

    /// <summary>Conditions "type:a:b"; those of type 2 name a stage in their third field.</summary>
    private void Stages(string what, string condition)
    {
        if (condition == "")
            return;
        // In "1:5,2:0:12" only the second condition is examined, and stage 12 must then exist in
        // dungeonTable. Conditions of other types are not checked.
        foreach (var fields in condition.Split(',').Select(c => c.Split(':')))
            if (fields[0] == "2")
                Need(fields.Length >= 3 && int.TryParse(fields[2], out var stage) && dungeonTable.Get(stage) != null, $"{what}: {string.Join(":", fields)}");
    }

    /// <summary>
    /// The count is tested as well because an empty list would equal Range(1, 0) and pass.
    /// </summary>
    private void Days(string what, List<int> days) => Need(days.Count > 0 && days.SequenceEqual(Enumerable.Range(1, days.Count)), $"{what} days are not 1..n");

    /// <summary>
    /// Turns "2015001:2,2025001:2" into (2015001, "2") and (2025001, "2"). Evaluation is lazy, so
    /// an empty text, a non-numeric id or an entry without a colon throws in the caller's loop and
    /// fails the test at once.
    /// </summary>
    private static IEnumerable<(int Id, string Value)> Pairs(string list) =>
        list.Split(',').Select(p => p.Split(':')).Select(p => (int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), p[1]));
}
