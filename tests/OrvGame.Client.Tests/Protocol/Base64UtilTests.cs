/*
 * Checks Base64Util in both directions: encoding against the standard short vectors and the
 * framework's Convert, decoding as the way back. The remaining tests pin what the decoder does
 * with input that is not well formed, some of which it reads leniently and some of which it
 * refuses. The tests share no state.
 */
using System;
using System.Text;
using OrvGame;

namespace OrvGame.Client.Tests.Protocol;

public class Base64UtilTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foob", "Zm9vYg==")]
    [InlineData("fooba", "Zm9vYmE=")]
    [InlineData("foobar", "Zm9vYmFy")]
    public void Encode_MatchesTheStandardVectors_AndDecodesBack(string plain, string encoded)
    {
        var bytes = Encoding.ASCII.GetBytes(plain);
        Assert.Equal(encoded, Base64Util.Encode(bytes));
        Assert.Equal(bytes, Base64Util.Decode(encoded));
    }

    [Fact]
    public void Encode_OfEveryByteValue_MatchesTheFramework()
    {
        // The segment starts at offset 1 and stops one byte short of the end, so an encoder that
        // ignored the offset or the count would give different text.
        var bytes = new byte[256 + 2];
        // 7 is odd, so 256 consecutive indexes taken modulo 256 hit each byte value exactly once.
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)(i * 7);
        var segment = new ArraySegment<byte>(bytes, 1, 256);
        string text = Base64Util.Encode(segment);
        Assert.Equal(Convert.ToBase64String(bytes, 1, 256), text);
        Assert.Equal(segment.ToArray(), Base64Util.Decode(text));
    }

    [Fact]
    public void Decode_OfLengthNotAMultipleOf4_Fails()
    {
        var e = Assert.Throws<ArgumentException>(() => Base64Util.Decode("Zm9vY"));
        // An ArgumentException with a parameter name appends it to Message, hence the prefix check
        // here.
        Assert.StartsWith("Input length must be a multiple of 4.", e.Message);
        Assert.Equal("input", e.ParamName);
    }

    // Unvalidated: a stray character up to 'z' reads as 0 and '=' as 'A'; everything from the first '=' on counts
    // as padding, and that many bytes come off the end, all of them when there are fewer.
    [Theory]
    [InlineData("Zm9*", "666f40")]
    [InlineData("Zm 9", "66603d")]
    [InlineData("AB=C", "00")]
    [InlineData("Zm8=Zm8=", "66")]
    [InlineData("Zg==Zm9v", "")]
    [InlineData("A===", "")]
    [InlineData("====", "")]
    [InlineData("=AAAAAAA", "")]
    public void Decode_ReadsStrayCharactersAsZero_AndEverythingFromTheFirstPadAsPadding(string text, string hex)
    {
        // For "Zm8=Zm8=" the first '=' is at index 3, so five characters count as padding: 6
        // decoded bytes less 5 leave 66.
        Assert.Equal(Convert.FromHexString(hex), Base64Util.Decode(text));
    }

    [Theory]
    [InlineData("Zm9{")]
    [InlineData("Zm9\u00e9")]
    [InlineData("\u4e2dZm9")]
    public void Decode_OfACharacterAboveZ_FailsWithAFormatError(string text)
    {
        Assert.Throws<FormatException>(() => Base64Util.Decode(text));
    }

    [Fact]
    public void InternalEncode_RefusesPartialBlocks()
    {
        // Two bytes do not fill a three-byte block.
        var e = Assert.Throws<ArgumentException>(() => Base64Util.InternalEncode(new StringBuilder(), new byte[2]));
        Assert.Equal("Block", e.Message);
    }
}
