namespace Tallyfold.Tests;

/// <summary>
/// Where the wall clock of hosts that seed dates stands: far from the machine's own clock, so a date the game
/// reads from the real clock instead of its runtime's shows in the test.
/// </summary>
public static class TestClock
{
    public static readonly DateTime Start = new(2030, 6, 1, 12, 0, 0, DateTimeKind.Utc);
}
