/*
 * Checks, over a table of instants and times of day, that StartingState.NextRefresh returns the
 * first UTC moment at the given time of day that lies strictly after now.
 */
using OrvGame.LocalServer.Game;

namespace OrvGame.LocalServer.Tests;

public sealed class StartingStateTests
{
    /// <summary>
    /// A now exactly on the refresh time moves a whole day on (second row), and 23:59:59+08:00 is
    /// 15:59:59 in UTC, so 05:00 falls on the 15th.
    /// </summary>
    [Theory]
    [InlineData("2026-03-14T09:30:00Z", "00:00:00", "2026-03-15T00:00:00Z")]
    [InlineData("2026-03-14T00:00:00Z", "00:00:00", "2026-03-15T00:00:00Z")]
    [InlineData("2026-03-14T09:30:00Z", "12:00:00", "2026-03-14T12:00:00Z")]
    [InlineData("2026-03-14T23:59:59+08:00", "05:00:00", "2026-03-15T05:00:00Z")]
    [InlineData("2026-12-31T20:00:00Z", "04:30:00", "2027-01-01T04:30:00Z")]
    public void NextRefresh_IsTheNextTimeOfDayAfterNow(string now, string timeOfDay, string expected)
    {
        var next = StartingState.NextRefresh(TimeSpan.Parse(timeOfDay, System.Globalization.CultureInfo.InvariantCulture),
            DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(DateTimeOffset.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), next);
    }
}
