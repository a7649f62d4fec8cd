/*
 * Pins down DES3Utils: round trips with text and byte-array keys, the padding, the kinds and texts
 * of its errors, hex parsing and key generation. HexStrToByteArray ties the two key forms
 * together, so the round trip decrypts the same cipher through both. The platform's own TripleDES
 * serves as a second reader that exposes the padding. Only the test of EncryptKey builds a
 * CodecHost, because that property depends on the configuration.
 */
using System.Security.Cryptography;
using Engine;

namespace OrvGame.Client.Tests.Codecs;

public class Des3UtilsTests
{
    /// <summary>
    /// 32 hex digits make 16 bytes, 48 make 24. The two halves of Key16 differ on purpose: with
    /// equal halves the cipher refuses the key, as CipherErrors_ReachTheCaller shows.
    /// </summary>
    private const string Key16 = "0123456789abcdeffedcba9876543210";
    private const string Key24 = "0123456789abcdeffedcba987654321089abcdef01234567";

    /// <summary>
    /// Between one and eight bytes are added, so the cipher is longer than the plain text even when
    /// that already fills its blocks: 7 becomes 8, but 8 becomes 16. In numbers, (100 / 8 + 1) * 8
    /// = 104 with whole division.
    /// </summary>
    public static TheoryData<string, int, int> PaddedLengths => new()
    {
        { Key16, 1, 8 },
        { Key16, 7, 8 },
        { Key16, 8, 16 },
        { Key16, 16, 24 },
        { Key24, 17, 24 },
        { Key24, 100, 104 },
    };

    [Theory]
    [MemberData(nameof(PaddedLengths))]
    public void RoundTrip_PadsWithIso10126(string key, int plainLength, int cipherLength)
    {
        var plain = new byte[plainLength];
        // Seeded with the length, so a failing row can be repeated with the same bytes.
        new System.Random(plainLength).NextBytes(plain);

        var cipher = DES3Utils.EncryptByte(key, plain);
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, DES3Utils.DescryptByte(key, cipher));
        Assert.Equal(plain, DES3Utils.DescryptByte(DES3Utils.HexStrToByteArray(key), cipher));

        // The last byte holds the padding length; the ones before it are random.
        using var raw = TripleDES.Create();
        // With PaddingMode.None the decryptor hands the padding back instead of stripping it. For
        // 17 bytes in a cipher of 24 the last byte must then be 7.
        raw.Key = DES3Utils.HexStrToByteArray(key);
        raw.Mode = CipherMode.ECB;
        raw.Padding = PaddingMode.None;
        using var decryptor = raw.CreateDecryptor();
        var padded = decryptor.TransformFinalBlock(cipher, 0, cipher.Length);
        Assert.Equal(cipherLength - plainLength, padded[^1]);
    }

    [Fact]
    public void PaddingBytes_AreRandom()
    {
        // Seven bytes of padding: two encryptions of the same block should not match.
        var plain = new byte[] { 1 };
        var seen = new HashSet<string>();
        // The last padding byte is the length, which leaves six random ones. The set grows past
        // one entry as soon as two of the four results differ.
        for (var i = 0; i < 4; i++)
            seen.Add(Convert.ToHexString(DES3Utils.EncryptByte(Key16, plain)));
        Assert.True(seen.Count > 1);
    }

    [Fact]
    public void SixteenByteKey_IsK1K2K1()
    {
        var plain = "attack at dawn!!"u8.ToArray();
        var cipher = DES3Utils.EncryptByte(Key16, plain);
        // The first 16 hex digits are the eight bytes of K1. Appending them spells out the 24-byte
        // key K1 K2 K1, which must open what the 16-byte key closed.
        Assert.Equal(plain, DES3Utils.DescryptByte(Key16 + Key16[..16], cipher));
    }

    /// <summary>
    /// Ciphertexts of 7 and 12 bytes are refused because they are not whole blocks of eight.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadArguments => new()
    {
        { "encrypt", null, Key16 },
        { "encrypt", Array.Empty<byte>(), Key16 },
        { "encrypt", new byte[8], "" },
        { "decrypt", null, Key16 },
        { "decrypt", Array.Empty<byte>(), Key16 },
        { "decrypt", new byte[7], Key16 },
        { "decrypt", new byte[12], Key16 },
        { "decrypt", new byte[16], "" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArguments_RaiseTheFixedText(string operation, byte[]? values, string key)
    {
        // Record.Exception gives null when nothing is thrown, which fails the type check too.
        // IsType wants the exact type, so an ArgumentNullException does not pass for its base
        // class ArgumentException.
        var e = Record.Exception(() =>
            operation == "encrypt" ? DES3Utils.EncryptByte(key, values!) : DES3Utils.DescryptByte(key, values!));
        // A missing message is the null kind of argument error; every other bad argument the plain kind.
        Assert.IsType(values == null ? typeof(ArgumentNullException) : typeof(ArgumentException), e);
        Assert.Equal("参数错误", e.Message);
    }

    [Fact]
    public void NullKeyOrValues_RaiseArgumentNull_InEveryForm()
    {
        var key = DES3Utils.HexStrToByteArray(Key16);
        // The casts on null pick the overload, text key or byte key; a bare null would fit both.
        var calls = new Action[]
        {
            () => DES3Utils.EncryptByte((string)null!, new byte[8]),
            () => DES3Utils.DescryptByte((string)null!, new byte[16]),
            () => DES3Utils.EncryptByte((byte[])null!, new byte[8]),
            () => DES3Utils.EncryptByte(key, null!),
            () => DES3Utils.DescryptByte((byte[])null!, new byte[16]),
            () => DES3Utils.DescryptByte(key, null!),
            () => DES3Utils.HexStrToByteArray(null!),
        };
        Assert.All(calls, call => Assert.Throws<ArgumentNullException>(call));
    }

    [Fact]
    public void EightByteCiphertext_IsAcceptedByTheTextKeyForm()
    {
        // Three bytes and five of padding fill exactly one block, the shortest ciphertext there
        // is.
        var cipher = DES3Utils.EncryptByte(Key16, new byte[] { 42, 43, 44 });
        Assert.Equal(8, cipher.Length);
        Assert.Equal(new byte[] { 42, 43, 44 }, DES3Utils.DescryptByte(Key16, cipher));
    }

    [Fact]
    public void CipherErrors_ReachTheCaller()
    {
        // Eight bytes fit neither key size of the cipher. ThrowsAny also accepts derived exception
        // types, so the platform may raise a more specific one.
        Assert.ThrowsAny<ArgumentException>(() => DES3Utils.EncryptByte(new byte[8], new byte[8]));
        // K1 = K2 is a known weak key.
        Assert.ThrowsAny<CryptographicException>(() => DES3Utils.EncryptByte("0123456789abcdef0123456789abcdef", new byte[8]));
        // This block does not end in a valid padding length under this key.
        Assert.ThrowsAny<CryptographicException>(() => DES3Utils.DescryptByte(Key16, new byte[8]));
    }

    [Fact]
    public void HexText_IsTrimmedAndCaseFree_OddLengthRaisesTheFixedText()
    {
        Assert.Equal(new byte[] { 10, 255 }, DES3Utils.HexStrToByteArray(" 0aFf "));
        Assert.Equal(new byte[] { 0xAB, 0xCD }, DES3Utils.HexStrToByteArray("abCD"));
        Assert.Equal("十六进制字符串长度不对", Assert.Throws<ArgumentException>(() => DES3Utils.HexStrToByteArray("abc")).Message);
        // "zz" has an even length and gets past the length check, so the failure comes from
        // reading the digits and is of another kind than for "abc".
        Assert.Throws<FormatException>(() => DES3Utils.HexStrToByteArray("zz"));
    }

    [Fact]
    public void GeneratedKeys_AreFreshUsableHex()
    {
        var a = DES3Utils.GenerateKeybuilder();
        var b = DES3Utils.GenerateKeybuilder();
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, b);
        // A matching pattern alone would not show that the cipher accepts the key, so it is used
        // for a round trip as well.
        Assert.Equal(new byte[] { 9 }, DES3Utils.DescryptByte(a, DES3Utils.EncryptByte(a, new byte[] { 9 })));
    }

    [Fact]
    public void EncryptKey_ComesFromTheSetting_AndIsNeverLogged()
    {
        // The three hosts run one after another. The same static property answers differently
        // under them, so it must follow the current host's configuration and not keep the first
        // value it saw.
        using (var host = new CodecHost())
        {
            var shipped = CodecHost.ShippedConfig()["Des3EncryptKey"]!.GetValue<string>();
            Assert.Matches("^[0-9a-f]{32}$", shipped);
            Assert.Equal(shipped, DES3Utils.EncryptKey);
            // Neither the key nor its bytes as the cipher takes them appear in any line.
            Assert.DoesNotContain(host.Host.Log.Entries, e => e.Message.Contains(shipped, StringComparison.OrdinalIgnoreCase));
        }
        using (var host = new CodecHost(c => c.Remove("Des3EncryptKey")))
            Assert.Equal("", DES3Utils.EncryptKey);
        using (var host = new CodecHost(c => c["Des3EncryptKey"] = "not-a-key-0123"))
        {
            Assert.Equal("", DES3Utils.EncryptKey);
            // The error line has to name the setting so that it can be found, while the next check
            // makes sure the rejected value is not in the log.
            Assert.True(host.Host.Log.Contains("\"Des3EncryptKey\"", LogLevel.Error));
            Assert.False(host.Host.Log.Contains("not-a-key-0123"));
        }
    }
}
