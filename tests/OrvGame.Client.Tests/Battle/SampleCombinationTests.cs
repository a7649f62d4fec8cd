using System;
using System.Linq;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Battle;

/// <summary>The combination skills of the sample game in a run: learning their parts queues each one once.</summary>
public sealed class SampleCombinationTests : IDisposable
{
    private readonly ClientHarness host = new(new HarnessOptions { Content = HarnessContent.Sample, Tables = HarnessTables.Packaged, Events = true });

    public void Dispose() => host.Dispose();

    [Fact]
    public void One_run_that_learns_both_parts_of_a_combination_queues_it_once_at_level_1()
    {
        var combinations = skillTable._SnList.Select(sn => skillTable.Get(sn)!).Where(r => r.combSKill == 1).GroupBy(r => r.skillId).ToList();
        // 冰雷双绝 (4002) among them, with its rows for levels 1 to 3.
        Assert.Contains(combinations, c => c.Key == 4002 && c.Count() == 3);
        foreach (var rows in combinations)
        {
            var first = rows.Single(r => r.skillLevel == 1);
            var parts = first.SkillPreGroup;
            Assert.True(parts.Length >= 2, "combination " + rows.Key + " names " + parts.Length + " parts");
            foreach (var order in new[] { parts, parts.Reverse().ToArray() })
            {
                var data = new BattleData();
                data.Init(dungeonTable.GetByIndex(1)!.sn);
                foreach (var part in order)
                    data.AddLearnSkill(part);

                // The parts in the order learned, then the combination's level-1 row, and no other row of it.
                Assert.Equal(order.Append(first.sn), data.skillLearnList.Where(sn => order.Contains(sn) || rows.Any(r => r.sn == sn)));
                data.Release();
            }
        }
    }
}
