namespace Engine;

/// <summary>
/// The open file of a bundle, read-only, its length taken once: the archive asks for the length at every entry it
/// opens, which a file stream answers with a call to the system each time. Nobody writes the file while the bundle
/// holds it open for reading (an update renames a new one in, which leaves this one as it was); a file cut short
/// anyway reads short, which the entry's read reports.
/// </summary>
internal sealed class BundleFile(FileStream file) : Stream
{
    private readonly long length = file.Length;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;

    public override long Position
    {
        get => file.Position;
        set => file.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count) => file.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => file.Read(buffer);

    public override int ReadByte() => file.ReadByte();

    public override long Seek(long offset, SeekOrigin origin) => file.Seek(offset, origin);

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            file.Dispose();
        base.Dispose(disposing);
    }
}
