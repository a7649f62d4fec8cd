/*
 * Checks that JsonTree.Parse refuses repeated keys and unpaired surrogates while parsing, from
 * strings and UTF-8 bytes alike, and that lenient reading differs in taking comments and trailing
 * commas. The last test shows TemplateSerializer reporting such a refusal as its own exception,
 * with the template's name in front.
 */
using System.Text.Json;
using Engine;

namespace Engine.Tests.Storage;

public class JsonTreeTests
{
    /// <summary>
    /// Two cases repeat a key, the nested one even with equal values; three hold half a surrogate
    /// pair, as a value, as a key and deeper down.
    /// </summary>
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
        // Read from its bytes, the same text is refused the same way.
        var utf8 = System.Text.Encoding.UTF8.GetBytes(json);
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse(utf8, JsonTree.Strict));
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse(utf8, JsonTree.Lenient));
    }

    [Fact]
    public void BytesAreReadAsUtf8_WithOrWithoutAMark_AndBadBytesAreRefused()
    {
        var text = System.Text.Encoding.UTF8.GetBytes("{\"名\": \"值\"}");
        Assert.Equal("值", JsonTree.Parse(text, JsonTree.Strict)!["名"]!.GetValue<string>());
        // EF BB BF is the UTF-8 byte order mark, which must be skipped.
        Assert.Equal("值", JsonTree.Parse([0xEF, 0xBB, 0xBF, .. text], JsonTree.Strict)!["名"]!.GetValue<string>());
        // The byte FF never occurs in valid UTF-8; the quotes around it are correct JSON.
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse([(byte)'"', 0xFF, (byte)'"'], JsonTree.Strict));
    }

    [Fact]
    public void LenientTextsTakeCommentsAndTrailingCommas_StrictOnesDoNot()
    {
        // The line break ends the comment, so "b" is still read. Its two escapes form a whole
        // pair, U+1F600.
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
