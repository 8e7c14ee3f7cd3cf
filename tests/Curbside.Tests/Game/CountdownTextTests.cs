/*
 * Pins how CountdownText.Format words a remaining time: fractions are dropped, a value just below
 * zero reads as zero, and minutes run past an hour.
 */
using Curbside.Game.Level;

namespace Curbside.Tests.Game;

public class CountdownTextTests
{
    [Theory]
    [InlineData(59.9f, "59Sec")]
    [InlineData(60.0f, "1:00")]
    [InlineData(600.4f, "10:00")]
    [InlineData(125.7f, "2:05")]
    [InlineData(45.2f, "45Sec")]
    [InlineData(0.3f, "0Sec")]
    [InlineData(-0.3f, "0Sec")]
    [InlineData(3725f, "62:05")]
    public void Shows_seconds_under_a_minute_and_minutes_from_a_minute_on(float remaining, string shown) =>
        Assert.Equal(shown, CountdownText.Format(remaining));
}
