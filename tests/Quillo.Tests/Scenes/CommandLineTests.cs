/*
 * Checks how the command line turns the autopilot option into a skill, ignoring case and position,
 * and which spellings it refuses.
 */
using Quillo.Gameplay;

namespace Quillo.Tests.Scenes;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--headless", "60", "--autopilot" }, "perfect")]
    [InlineData(new[] { "--headless", "60", "--autopilot=casual" }, "casual")]
    [InlineData(new[] { "--autopilot=Good" }, "good")]
    [InlineData(new[] { "--autopilot=perfect", "--headless", "5", "--seed", "3" }, "perfect")]
    [InlineData(new[] { "--headless", "60" }, null)]
    public void The_autopilot_takes_an_optional_skill(string[] args, string? skill)
    {
        CommandLine line = CommandLine.Parse(args);

        // Without the option there is no autopilot, so the name is null.
        Assert.Equal(skill, line.Autopilot?.Name);
    }

    [Theory]
    [InlineData("--autopilot=expert")]
    [InlineData("--autopilot=")]
    [InlineData("--autopilot:casual")]
    public void An_unknown_skill_is_refused(string option)
    {
        // An empty value after the equals sign is refused, although the bare option means perfect.
        Assert.Throws<FormatException>(() => CommandLine.Parse([option]));
    }
}
