using System.Text.Json;
using Engine;

namespace Engine.Tests.Storage;

public class JsonTreeTests
{
    [Theory]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("{\"a\": {\"b\": 1, \"b\": 1}}")]
    [InlineData("[\"\\uD800\"]")]
    [InlineData("{\"\\uDC00\": 1}")]
    [InlineData("{\"a\": [1, {\"k\": \"\\uD83D\"}]}")]
    public void TextsATreeCouldOnlyFailOnLater_AreRefusedAtOnce(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse(json, JsonTree.Strict));
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse(json, JsonTree.Lenient));
    }

    [Fact]
    public void LenientTextsTakeCommentsAndTrailingCommas_StrictOnesDoNot()
    {
        const string json = "{\"a\": [1, 2,], // note\n \"b\": \"\\uD83D\\uDE00\"}";
        var tree = JsonTree.Parse(json, JsonTree.Lenient)!;
        Assert.Equal("\U0001F600", tree["b"]!.GetValue<string>());
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse(json, JsonTree.Strict));
    }

    [Fact]
    public void ATemplateWithAKeyTwice_IsRefusedWhenRead()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<TemplateFormatException>(() => TemplateSerializer.Read("{\"name\": \"a\", \"name\": \"b\"}", "twice.template"));
        Assert.StartsWith("twice.template: not JSON", e.Message);
    }
}
