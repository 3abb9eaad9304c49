using System.CommandLine;
using Scenic;

namespace TeskSensorApp.Tests.Core.Router;

public sealed class ReplayOptionTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.ForTest();

    public void Dispose() => _context.Dispose();

    [Fact]
    public void ExistingFileIsTaken()
    {
        var log = Path.Combine(_context.Paths.PersistentDataPath, "recorded.log");
        File.WriteAllText(log, "[0]Initialized\n");
        var replay = ReplayOption.Create();
        var parse = new RootCommand { replay }.Parse(["--replay", log]);
        Assert.Empty(parse.Errors);
        Assert.Equal(log, parse.GetValue(replay));
    }

    [Fact]
    public void MissingFileIsAnError()
    {
        var missing = Path.Combine(_context.Paths.PersistentDataPath, "absent.log");
        var parse = new RootCommand { ReplayOption.Create() }.Parse(["--replay", missing]);
        Assert.Equal("--replay: no such file: " + missing, Assert.Single(parse.Errors).Message);
    }
}
