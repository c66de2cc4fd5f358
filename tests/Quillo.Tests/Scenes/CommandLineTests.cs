/*
 * Checks what CommandLine.Parse makes of argument lists, without starting a game. Valid lines are
 * compared with the parsed properties; an unknown skill, a missing value or options that do not go
 * together must end in a FormatException.
 */
using Quillo.Gameplay;

namespace Quillo.Tests.Scenes;

public sealed class CommandLineTests
{
    /// <summary>
    /// A bare --autopilot means perfect, a name matches whatever its case (Good gives good), and no
    /// option gives null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "60", "--autopilot" }, "perfect")]
    [InlineData(new[] { "--headless", "60", "--autopilot=casual" }, "casual")]
    [InlineData(new[] { "--autopilot=Good" }, "good")]
    [InlineData(new[] { "--autopilot=perfect", "--headless", "5", "--seed", "3" }, "perfect")]
    [InlineData(new[] { "--headless", "60" }, null)]
    public void The_autopilot_takes_an_optional_skill(string[] args, string? skill)
    {
        CommandLine line = CommandLine.Parse(args);

        Assert.Equal(skill, line.Autopilot?.Name);
    }

    /// <summary>
    /// An empty name after the equals sign is refused and does not count as the bare option.
    /// </summary>
    [Theory]
    [InlineData("--autopilot=expert")]
    [InlineData("--autopilot=")]
    [InlineData("--autopilot:casual")]
    public void An_unknown_skill_is_refused(string option)
    {
        Assert.Throws<FormatException>(() => CommandLine.Parse([option]));
    }

    /// <summary>
    /// Both orders are tried because a bare --headless is valid only if a --replay stands somewhere
    /// on the line, perhaps after it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--replay", "r.replay", "--headless" }, "r.replay", true, null)]
    [InlineData(new[] { "--headless", "--replay", "r.replay" }, "r.replay", true, null)]
    [InlineData(new[] { "--replay", "r.replay" }, "r.replay", false, null)]
    [InlineData(new[] { "--headless", "30", "--autopilot", "--record", "out.replay" }, null, true, "out.replay")]
    [InlineData(new[] { "--record", "out.replay" }, null, false, "out.replay")]
    public void Replays_are_recorded_and_played_from_the_command_line(string[] args, string? replay, bool headless, string? record)
    {
        CommandLine line = CommandLine.Parse(args);

        Assert.Equal(replay, line.ReplayFile);
        Assert.Equal(headless, line.Headless);
        Assert.Equal(record, line.RecordFile);
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--headless --autopilot")]
    [InlineData("--replay r.replay --headless 30")]
    [InlineData("--replay r.replay --autopilot")]
    [InlineData("--replay r.replay --record out.replay")]
    [InlineData("--replay")]
    [InlineData("--record")]
    public void A_replay_takes_nothing_that_would_change_its_run_and_headless_needs_seconds_or_a_replay(string args)
    {
        // Splitting "--headless --autopilot" gives two options and no number, so the second must
        // not pass for the seconds.
        Assert.Throws<FormatException>(() => CommandLine.Parse(args.Split(' ')));
    }
}
