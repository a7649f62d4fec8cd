/*
 * Uses reflection to hold the constant classes to their own list arrays, and the info codes to the
 * rows of their table. Adding a constant without extending its list fails the first test; the
 * second also pins a few exact ranges and counts.
 */
using System.Linq;
using System.Reflection;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Game;

public sealed class ConstantsTests
{
    private static readonly string[] Classes =
    {
        "CostRewardType", "CurrencyType", "ItemType", "EquipGridType", "BagTabType", "AttributeType", "TalentType",
        "RoleConditionType", "CallWayType", "DungeonType", "ItemQualityType", "FuncToolType", "FunctionConditionType",
        "FunctionType", "FunionType", "LeaveType", "QuestAcceptType", "QuestCommitType", "QuestExecuteType",
        "QuestRepeatType", "RoleActionType", "SettingType", "TaskTypeType", "InfoCodeType", "UIPanelID",
    };

    [Fact]
    public void EachList_HoldsEveryValueOfItsClass_InDeclarationOrder()
    {
        foreach (var name in Classes)
        {
            // The constants the server shares live in the protocol's assembly, the others in the client's.
            var type = new[] { typeof(BaseData).Assembly, typeof(InfoCodeType).Assembly }.Select(a => a.GetType(name)).Single(t => t != null)!;
            // Only int fields are taken, which leaves out the list array itself. Reflection
            // promises no order, so the metadata token supplies that of declaration.
            var values = type.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.FieldType == typeof(int))
                .OrderBy(f => f.MetadataToken)
                .Select(f => (int)f.GetValue(null)!)
                .ToArray();
            // A class with no constants and an empty list would pass the comparison below.
            Assert.True(values.Length > 0, name);
            Assert.Equal(values, (int[])type.GetField("list")!.GetValue(null)!);
        }
    }

    [Fact]
    public void InfoCodes_AreOneToThirtyFour_EachNamedAsItsInfoCodeTableRow()
    {
        Assert.Equal(Enumerable.Range(1, 34), InfoCodeType.list);
        // The table rows come from the harness, so it must exist before the first Get.
        using var tables = new ClientHarness(new HarnessOptions { Content = HarnessContent.Sample, Tables = HarnessTables.Packaged });
        foreach (var field in typeof(InfoCodeType).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(int)))
            Assert.Equal(field.Name, InfoCodeTable.Get((int)field.GetValue(null)!)!.enumName);
        // Range takes a count, so this expects 0 to 28.
        Assert.Equal(Enumerable.Range(0, 29), CallWayType.list);
        Assert.Equal(43, UIPanelID.list.Length);
    }
}
