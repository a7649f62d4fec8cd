/*
 * Guards the message generator in two ways. One test asks it which committed files no longer match
 * the schema, so a schema change without regeneration fails here; the other feeds it small faulty
 * schemas and checks the reported line and reason.
 */
using System;
using OrvGame.Codegen.Messages;

namespace OrvGame.Client.Tests.Protocol;

public class GeneratedFilesTests
{
    [Fact]
    public void CommittedGeneratedFiles_MatchTheSchema()
    {
        // The search for the repository root starts at the directory the tests run from.
        string root = MessageGenerator.FindRoot(AppContext.BaseDirectory);
        var stale = MessageGenerator.StalePaths(root);
        Assert.True(stale.Count == 0,
            "Stale generated files (run: dotnet run --project tools/codegen/messages): " + string.Join(", ", stale));
    }

    [Theory]
    [InlineData("A\t-\t1\tKey\tint32", "line 1: expected 6 tab-separated columns")]
    [InlineData("A\t-\t2\tKey\tint32\trequired\nA\t-\t1\tValue\tint32\toptional", "line 2: A: field numbers must ascend")]
    [InlineData("A\t-\t1\tKeys\tint32\trepeated", "line 1: A.Keys: a repeated field's property ends in \"List\"")]
    [InlineData("A\t-\t1\tKey\tfloat\trequired", "line 1: A.Key: \"float\" is neither a scalar type nor a record")]
    [InlineData("A\t-\t1\tKeyList\tstring\trepeated", "line 1: A.KeyList: repeated string is not supported")]
    [InlineData("A\t-\t1\tB\tB\toptional\nB\t-\t1\tKey\tint32\trequired", "line 1: A.B: a singular record field must be required")]
    [InlineData("A\t1\t1\tKey\tint32\trequired\nB\t-\t1\tKey\tint32\trequired\nA\t1\t2\tValue\tint32\trequired", "line 3: the lines of A are not together")]
    [InlineData("A\t1\t1\tGotReward\tbool\trequired\nA\t1\t2\tHasGotReward\tbool\trequired", "line 2: A: the member name HasGotReward is used twice")]
    public void Schema_Fault_IsReportedWithItsLine(string schema, string message)
    {
        var e = Assert.Throws<SchemaException>(() => MessageGenerator.Generate(schema));
        // Contains lets the exception put other text around the expected message.
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
