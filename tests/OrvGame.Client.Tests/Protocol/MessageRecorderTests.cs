/*
 * Checks the text log that MessageRecorder writes for client and server messages. The tests build
 * a Fixture, a client harness with a fixed clock and a log path in its data folder, open a
 * recorder on that path and compare the file's text. A message takes two lines, a header of
 * time/session/channel/direction/id and then its Base64 body, while a label or a jump takes one
 * line. Entries are queued first, so the text is read after Flush or Dispose has written them out.
 */
using System.Text;
using Engine;
using OrvGame;
using OrvGame.Client.Tests.Support;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Protocol;

public class MessageRecorderTests
{
    private static readonly DateTime Start = new(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc);

    private sealed class Fixture : ClientHarness
    {
        public readonly FixedWallClock Clock;
        public readonly string Path;

        /// <summary>
        /// The clock is made before the base constructor runs, because the host options and the
        /// Clock field must share one object: moving Clock in a test then moves the time the
        /// recorder sees.
        /// </summary>
        public Fixture(bool debugBuild = true) : this(new FixedWallClock(Start), debugBuild)
        {
        }

        private Fixture(FixedWallClock clock, bool debugBuild) : base(new HarnessOptions { Host = new HostOptions { IsDebugBuild = debugBuild, WallClock = clock } })
        {
            Clock = clock;
            // The field Path hides System.IO.Path inside this class, hence the full name.
            Path = System.IO.Path.Combine(DataFolder, "messages.log");
            // FileMode.Create makes the file but not its folder, so the folder must exist before
            // Open is called.
            Directory.CreateDirectory(DataFolder);
        }

        public MessageRecorder Open() => new(new FileStream(Path, FileMode.Create, FileAccess.Write));

        public string Text => File.ReadAllText(Path, Encoding.UTF8);
    }

    [Fact]
    public void Messages_AndLabels_AreWrittenAsLines_OnFlush()
    {
        using var f = new Fixture();
        using (var recorder = f.Open())
        {
            // 1 h, 2 min, 3 s and 45 ms after Start print as 1:2:3.45. No part is padded with
            // zeros, so .45 means 45 milliseconds, not 450.
            f.Clock.UtcNow = Start + new TimeSpan(0, 1, 2, 3, 45);
            recorder.WriteMsgFromServer(3, EChannelType.Tcp, MsgDef.SCInfoCode, new byte[] { 8, 7 });
            Assert.Equal("start", recorder.SetLabel(3, "start"));
            recorder.WriteMsgFromClient(3, EChannelType.Kcp, MsgDef.CSClickSign, Array.Empty<byte>());
            recorder.SetJumpTo(3, "start");
            recorder.Flush();
            // The bytes 08 07 are CAc= in Base64. The empty client body still gets its own line,
            // which keeps two lines to a message. Tcp prints as 0 and Kcp as 1.
            Assert.Equal("1:2:3.45/3/0/S/1510\nCAc=\n#L start\n1:2:3.45/3/1/C/3509\n\n#J start\n", f.Text);
        }
    }

    [Fact]
    public void Dispose_FlushesWhatIsStillQueued()
    {
        using var f = new Fixture();
        var recorder = f.Open();
        recorder.WriteMsgFromClient(1, EChannelType.Tcp, MsgDef.CSClickSign, Array.Empty<byte>());
        recorder.Dispose();
        Assert.Equal("0:0:0.0/1/0/C/3509\n\n", f.Text);
    }

    [Fact]
    public void Login_IsRecordedWithItsPasswordRedacted()
    {
        using var f = new Fixture();
        using (var recorder = f.Open())
        {
            var login = new CSLogin { Account = "hero", Password = "s3cret-pass" }.ToByteArray();
            recorder.WriteMsgFromClient(1, EChannelType.Tcp, MsgDef.CSLogin, login);
            // These bytes are well-formed wire data (tag 0x12 is field 2, length-delimited, then
            // length 2 and the text pw) but hold no field 1.
            recorder.WriteMsgFromClient(1, EChannelType.Tcp, MsgDef.CSLogin, new byte[] { 0x12, 0x02, 0x70, 0x77 });
        }
        var lines = f.Text.Split('\n');
        var recorded = Wire.Parse<CSLogin>(Base64Util.Decode(lines[1]));
        Assert.Equal("hero", recorded.Account);
        Assert.Equal(MessageRecorder.RedactedPassword, recorded.Password);
        Assert.DoesNotContain("s3cret", Encoding.UTF8.GetString(Base64Util.Decode(lines[1])));
        // A login that cannot be read is recorded without a body.
        Assert.Equal("", lines[3]);
    }

    [Fact]
    public void Labels_EmptyGetsAUuid_DuplicateFails()
    {
        using var f = new Fixture();
        using var recorder = f.Open();
        Assert.True(Guid.TryParseExact(recorder.SetLabel(1, ""), "D", out _));
        Assert.True(Guid.TryParseExact(recorder.SetLabel(1, null), "D", out _));
        recorder.SetLabel(1, "start");
        // Labels are unique across sessions: session 2 cannot take the name session 1 has used.
        var e = Assert.Throws<InvalidOperationException>(() => recorder.SetLabel(2, "start"));
        Assert.Equal("Label:start 已经存在", e.Message);
    }

    [Fact]
    public void EmptyFlush_WritesNothing()
    {
        using var f = new Fixture();
        using var recorder = f.Open();
        recorder.Flush();
        Assert.Equal("", f.Text);
    }

    [Fact]
    public void OutsideDebugBuilds_RecordsNothing()
    {
        using var f = new Fixture(debugBuild: false);
        using (var recorder = f.Open())
        {
            Assert.False(recorder.Enabled);
            recorder.WriteMsgFromClient(1, EChannelType.Tcp, MsgDef.CSClickSign, new byte[] { 1 });
            recorder.SetLabel(1, "start");
        }
        Assert.Equal("", f.Text);
        Assert.True(f.Host.Log.Contains("records nothing outside debug builds", LogLevel.Warning));
    }

    [Fact]
    public void Writers_OnManyThreads_LoseNothing()
    {
        using var f = new Fixture();
        using (var recorder = f.Open())
        {
            System.Threading.Tasks.Parallel.For(0, 400, i =>
                recorder.WriteMsgFromServer(i, EChannelType.Tcp, MsgDef.SCDailyRefresh, new byte[] { (byte)i }));
        }
        // Threads finish in no fixed order, so the session numbers are sorted before the
        // comparison. A one-byte body is two Base64 characters and "==", so it cannot pass for a
        // header containing "/S/".
        var sessions = f.Text.Split('\n').Where(l => l.Contains("/S/")).Select(l => int.Parse(l.Split('/')[1])).Order();
        Assert.Equal(Enumerable.Range(0, 400), sessions);
    }
}
