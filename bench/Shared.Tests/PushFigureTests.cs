extern alias net;
using PushBenchmark = net::OrvGame.Bench.Net.PushBenchmark;
using Pusher = net::OrvGame.Bench.Net.Pusher;

namespace OrvGame.Bench.Tests;

/// <summary>The loopback figure is the reading side's processor time: the pusher's own send is left out of it.</summary>
public class PushFigureTests
{
    /// <summary>A pusher whose send costs a known processor time on the process's fake clock, done before or after the reader.</summary>
    private sealed class FakePusher(FakeClock clock, long sendTime, bool sendsLate) : Pusher.ISender
    {
        public long SendsDone { get; private set; }
        public long LastSendTime { get; private set; }

        public void Push(byte[] burst)
        {
            if (!sendsLate)
                Send();
        }

        public void Send()
        {
            clock.Now += sendTime;
            LastSendTime = sendTime;
            SendsDone++;
        }
    }

    private sealed class FakeClock
    {
        public long Now = 1_000_000;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_figure_is_the_readers_time_without_the_senders(bool sendsLate)
    {
        const long SEND = 7_000, READ = 3_000;
        var clock = new FakeClock();
        var pusher = new FakePusher(clock, SEND, sendsLate);
        // The send of an earlier burst: its time is not this burst's.
        pusher.Send();

        long figure = PushBenchmark.ReadingSideTime(pusher, new byte[16], () => clock.Now, () =>
        {
            clock.Now += READ;
            if (sendsLate)
                pusher.Send();
        }, TimeSpan.FromSeconds(1));

        Assert.Equal(READ, figure);
    }

    [Fact]
    public void A_send_that_never_returns_stops_the_round()
    {
        var clock = new FakeClock();
        var pusher = new FakePusher(clock, 7_000, sendsLate: true);

        var stopped = Assert.Throws<InvalidOperationException>(() =>
            PushBenchmark.ReadingSideTime(pusher, new byte[16], () => clock.Now, () => clock.Now += 3_000, TimeSpan.Zero));
        Assert.Equal("the send did not return", stopped.Message);
    }
}
