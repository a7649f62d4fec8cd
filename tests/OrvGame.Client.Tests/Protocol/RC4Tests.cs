/*
 * Checks the RC4 class against known key, plaintext and ciphertext triples, and its handling of
 * state and bad arguments. Crypt changes the buffer in place, so the tests compare the array they
 * passed in.
 */
using System.Text;
using Utils;

namespace OrvGame.Client.Tests.Protocol;

public class RC4Tests
{
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void Crypt_MatchesPublishedVectors(string key, string plain, string cipherHex)
    {
        var bytes = Encoding.ASCII.GetBytes(plain);
        // A count of -1 means up to the end of the buffer.
        new RC4(Encoding.ASCII.GetBytes(key)).Crypt(bytes, 0, -1);
        Assert.Equal(cipherHex, System.Convert.ToHexString(bytes));
    }

    [Fact]
    public void KeystreamContinues_AcrossCalls_AndASecondObjectRestores()
    {
        var key = Encoding.ASCII.GetBytes("Key");
        var bytes = Encoding.ASCII.GetBytes("Plaintext");
        var writer = new RC4(key);
        writer.Crypt(bytes, 0, 4);
        // The second call must go on with keystream byte 4. If it began again at byte 0, the last
        // five bytes would differ from the one-call result.
        writer.Crypt(bytes, 4, -1);
        Assert.Equal("BBF316E8D940AF0AD3", System.Convert.ToHexString(bytes));

        // RC4 XORs with the keystream, so a new object with the same key undoes the encryption;
        // the used one is already nine bytes further on.
        new RC4(key).Crypt(bytes, 0, bytes.Length);
        Assert.Equal("Plaintext", Encoding.ASCII.GetString(bytes));
    }

    [Fact]
    public void EmptyKey_AndBadRange_Fail()
    {
        Assert.Throws<System.ArgumentException>(() => new RC4(new byte[0]));
        // Offset 2 plus count 5 ends at 7, past the four bytes of the buffer.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => new RC4(new byte[] { 1 }).Crypt(new byte[4], 2, 5));
    }
}
