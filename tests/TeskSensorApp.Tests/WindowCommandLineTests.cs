namespace TeskSensorApp.Tests;

/// <summary>Whether a command line may open the window, told before it is read (the window's
/// warm-up begins on it).</summary>
public sealed class WindowCommandLineTests
{
    [Fact]
    public void The_windowless_commands_are_every_command_of_the_root()
    {
        var root = CommandLine.Build(_ => 0);

        Assert.Equal(root.Subcommands.Select(command => command.Name).Order(), CommandLine.WindowlessCommands.Order());
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("--radio simulated --frames 3", true)]
    [InlineData("--gallery --data-dir /tmp/a", true)]
    [InlineData("gateway --broker localhost", false)]
    [InlineData("licences", false)]
    [InlineData("convert-log ble.log", false)]
    [InlineData("write-icons /tmp/icons", false)]
    [InlineData("--verbose gateway", false)]
    [InlineData("@arguments.rsp", false)]
    public void May_open_the_window(string line, bool expected) =>
        Assert.Equal(expected, CommandLine.MayOpenWindow(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
}
