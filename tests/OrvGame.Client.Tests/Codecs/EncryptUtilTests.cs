/*
 * Holds the CalculateMD5 forms to published digests and fixes how EncryptUtil answers missing
 * input. One text goes through the array, range, stream and file forms, which must agree. Missing
 * data gives null, while a null file name and a failed conversion raise.
 */
using System.Text;
using Zorvane;

namespace OrvGame.Client.Tests.Codecs;

public class EncryptUtilTests
{
    /// <summary>
    /// The last text has 80 bytes, more than one 64-byte MD5 block.
    /// </summary>
    public static TheoryData<string, string> Vectors => new()
    {
        { "", "d41d8cd98f00b204e9800998ecf8427e" },
        { "abc", "900150983cd24fb0d6963f7d28e17f72" },
        { "message digest", "f96b697d7cb7938d525a2f31aaf161d0" },
        { "12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void EveryForm_GivesTheKnownDigest(string text, string digest)
    {
        var data = Encoding.ASCII.GetBytes(text);
        Assert.Equal(digest, EncryptUtil.CalculateMD5(data));

        // Three foreign bytes stand before the data and four after it, so ignoring the offset or
        // the count would change the digest.
        var framed = new byte[data.Length + 7];
        data.CopyTo(framed, 3);
        framed[0] = framed[^1] = 0xAA;
        Assert.Equal(digest, EncryptUtil.CalculateMD5(framed, 3, data.Length));

        var stream = new MemoryStream(data);
        // The stream is left at its end on purpose: the digest must cover it from the start, not
        // from the current position.
        stream.Seek(0, SeekOrigin.End);
        Assert.Equal(digest, EncryptUtil.CalculateMD5(stream));

        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, data);
            Assert.Equal(digest, EncryptUtil.CalculateMD5(file));
            // The file is closed again: it can be opened exclusively at once.
            using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void MissingInput_AnswersNull()
    {
        // A fresh GUID as the name makes sure that no such file exists.
        Assert.Null(EncryptUtil.CalculateMD5(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))));
        Assert.Null(EncryptUtil.CalculateMD5((Stream?)null));
        Assert.Null(EncryptUtil.CalculateMD5((byte[]?)null));
        Assert.Null(EncryptUtil.CalculateMD5(null, 0, 0));
    }

    [Fact]
    public void NullFileName_RaisesArgumentNull()
    {
        Assert.Throws<ArgumentNullException>(() => EncryptUtil.CalculateMD5((string)null!));
    }

    [Fact]
    public void ConvertFailure_IsRaisedWithTheFixedPrefix()
    {
        // Assert.Throws wants exactly Exception, so the inner error must arrive wrapped. Below,
        // 0x00 gives "00": each byte keeps both digits.
        var e = Assert.Throws<Exception>(() => EncryptUtil.ConvertMD5StrFromBytes(null!));
        Assert.StartsWith("GetMD5HashFromBytes() fail, error:", e.Message);
        Assert.Equal("00ff10", EncryptUtil.ConvertMD5StrFromBytes(new byte[] { 0x00, 0xFF, 0x10 }));
    }
}
