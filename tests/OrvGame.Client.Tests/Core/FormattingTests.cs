/*
 * Checks the texts made for amounts, sizes and durations, the two-way prefix and suffix tests, the
 * invariant parsers and the server clock offset. Most tests are tables of input and expected text,
 * with rows placed on both sides of a unit boundary. A CultureScope set up for each test makes any
 * formatting or parsing that follows the current culture show up as a wrong separator or value.
 * Only the server time test needs an engine host, which supplies a fixed wall clock.
 */
using Engine;
using OrvGame.Client.Tests.Support;
using Zorvane.Core.Runtime;
using Zorvane.Core.Runtime.Expansion;

namespace OrvGame.Client.Tests.Core;

/// <summary>Every table runs under a comma-decimal culture: the texts must not change.</summary>
public sealed class FormattingTests : IDisposable
{
    private readonly CultureScope culture = new("de-DE");

    public void Dispose() => culture.Dispose();

    // Each boundary from both sides; the unit is chosen before rounding, so an amount just below the next
    // unit rounds to 1000 of its own.
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-5, "-5")]
    [InlineData(-20000, "-20000")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10K")]
    [InlineData(10049, "10K")]
    [InlineData(15000, "15K")]
    [InlineData(15500, "15.5K")]
    [InlineData(100000, "100K")]
    [InlineData(999949, "999.9K")]
    [InlineData(999950, "1000K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(2000000, "2M")]
    [InlineData(2050000, "2.1M")]
    [InlineData(10000000, "10M")]
    [InlineData(999999999, "1000M")]
    [InlineData(1000000000, "1B")]
    [InlineData(1500000000, "1.5B")]
    [InlineData(1000000000000, "1000B")]
    public void CurrencyStrings(long value, string expected) => Assert.Equal(expected, NumberUtils.GetCurrencyString(value));

    /// <summary>
    /// Units step by 1024 and two decimals are always written: 1536 / 1024 gives "1.50 K", while
    /// 1023 stays in bytes.
    /// </summary>
    [Theory]
    [InlineData(512, "512.00 Byte")]
    [InlineData(1023, "1023.00 Byte")]
    [InlineData(1024, "1.00 K")]
    [InlineData(1536, "1.50 K")]
    [InlineData(1048576, "1.00 M")]
    [InlineData(1073741824, "1.00 G")]
    public void SizeStrings(long size, string expected) => Assert.Equal(expected, CommTools.CountSize(size));

    /// <summary>
    /// Fractions of a second are cut, not rounded, and parts that are zero are left out: 3725 =
    /// 3600 + 2 * 60 + 5. Zero, negative and NaN give an empty text. 1e12 is held at int.MaxValue,
    /// 2147483647 seconds, which is 24855 days, 3 hours, 14 minutes and 7 seconds.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "59秒")]
    [InlineData(60f, "1分")]
    [InlineData(3600f, "1小时")]
    [InlineData(3725f, "1小时2分5秒")]
    [InlineData(86400f, "1天")]
    [InlineData(90061f, "1天1小时1分1秒")]
    [InlineData(0f, "")]
    [InlineData(-3f, "")]
    [InlineData(float.NaN, "")]
    [InlineData(1e12f, "24855天3小时14分7秒")]
    public void DurationStrings(float seconds, string expected) => Assert.Equal(expected, TimeUtils.GetTimeString(seconds));

    /// <summary>
    /// The shorter string decides, whichever side it is on: "Asset" matches "Assets/" at the start,
    /// and "png" matches "b.png" at the end. An empty string matches both ways.
    /// </summary>
    [Theory]
    [InlineData("Assets/Icon", "Assets/", true, false)]
    [InlineData("Asset", "Assets/", true, false)]
    [InlineData("", "Assets/", true, true)]
    [InlineData("Source/x", "Assets/", false, false)]
    [InlineData("a/b.png", "b.png", false, true)]
    [InlineData("png", "b.png", false, true)]
    public void BetterStartsAndEndsWithAnswerWhenEitherStringFrames(string str, string value, bool starts, bool ends)
    {
        Assert.Equal(starts, str.BetterStartsWith(value));
        Assert.Equal(ends, str.BetterEndsWith(value));
    }

    [Fact]
    public void InvariantParsersIgnoreTheCulture()
    {
        // In de-DE the point is a group separator, so a parse that followed the culture would read
        // 15 here.
        Assert.Equal(1.5f, "1.5".ParseInvariantFloat());
        Assert.Equal(42, "42".ParseInvariantInt());
        Assert.Throws<FormatException>(() => "x".ParseInvariantInt());
    }

    [Fact]
    public void ServerTimeSetsTheOffset()
    {
        var utc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        using var host = new HeadlessHost(new HostOptions { WallClock = new FixedWallClock(utc) });
        Assert.Equal(1767225600, TimeUtils.GetLocalTime());
        Assert.Equal(TimeUtils.GetLocalTime(), TimeUtils.GetNowTime());
        // The server time comes in milliseconds and is cut to whole seconds, so the trailing 999
        // is lost. The offset is server minus local, 1767225700 - 1767225600 = 100, and GetNowTime
        // adds it to the local time.
        TimeUtils.SetServerTime(1767225700_999);
        Assert.Equal((1767225700L, 100L), (TimeUtils.serverTime, TimeUtils.dxTime));
        Assert.Equal(1767225700, TimeUtils.GetNowTime());
    }
}
