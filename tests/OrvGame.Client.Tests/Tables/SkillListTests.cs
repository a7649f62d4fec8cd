/*
 * Checks which row skillTableEx picks for a skill level and how it orders the skill screen's tabs.
 * Each test first gives a fresh PlayerHost's player some skills, then calls the static lists,
 * which reflect that player's state.
 */
using System.Linq;
using Engine;
using OrvGame.Client.Tests.Player;

namespace OrvGame.Client.Tests.Tables;

/// <summary>The skill screen's tab lists over the player's skills.</summary>
public sealed class SkillListTests : System.IDisposable
{
    private readonly PlayerHost host = new();

    public void Dispose() => host.Dispose();

    private SkillPart Skills => host.Player.skillPart;

    [Fact]
    public void ALevelBeyondTheTable_IsDrawnFromTheSkillsHighestRow_AndLogged_ButLeavesTheSkillOffItsTab()
    {
        Skills.AddSkillData(1001, 9);
        var row = skillTableEx.RowAt(1001, 9)!;
        Assert.Equal((1001, 5), (row.skillId, row.skillLevel));
        Assert.Contains(host.Host.Log.Messages(LogLevel.Warning), m => m.Contains("skill 1001 has no row at level 9"));
        Assert.DoesNotContain(skillTableEx.GetSkillList(1), r => r.skillId == 1001);
        Assert.Null(skillTableEx.RowAt(999, 1));
    }

    [Fact]
    public void TabLists_PutCollectedLast_ThenLearnedAfterLocked_ThenByLevel()
    {
        Skills.AddSkillData(1001, 3);
        Skills.AddSkillData(1002, 1);
        Skills.AddSkillData(1003, 2);
        Skills.SetCollectData(1003, true);

        var tab = skillTableEx.GetSkillList(1).Select(r => (r.skillId, r.skillLevel)).ToList();
        // 1002 precedes 1001 because level 1 sorts before level 3. 1003 has level 2 but still
        // comes last, since it is collected.
        Assert.Equal(new[] { (1002, 1), (1001, 3), (1003, 2) }, tab.TakeLast(3));
        // The other seven skills of the tab are locked and stand ahead of these three.
        Assert.Equal(10, tab.Count);
        Assert.Equal(new[] { (1003, 2) }, skillTableEx.GetSkillList(skillTableEx.CollectionTab).Select(r => (r.skillId, r.skillLevel)));
    }
}
