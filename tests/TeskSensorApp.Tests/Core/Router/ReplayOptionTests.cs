using Scenic;

namespace TeskSensorApp.Tests.Core.Router;

public sealed class ReplayOptionTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.ForTest();

    public void Dispose() => _context.Dispose();

    private static (int Exit, AppOptions? Options, string Error) Parse(params string[] args)
    {
        AppOptions? taken = null;
        var parse = CommandLine.Build(options => { taken = options; return 0; }).Parse(args);
        var error = new StringWriter();
        parse.InvocationConfiguration.Error = error;
        return (parse.Invoke(), taken, error.ToString());
    }

    [Fact]
    public void ExistingFileIsTakenAsAFullPath()
    {
        var log = Path.Combine(_context.Paths.PersistentDataPath, "recorded.log");
        File.WriteAllText(log, "[0]Initialized\n");
        var (exit, options, _) = Parse("--replay", log);
        Assert.Equal(0, exit);
        Assert.Equal(log, options!.ReplayFile);
    }

    [Fact]
    public void MissingFileIsAnErrorAndNothingRuns()
    {
        var missing = Path.Combine(_context.Paths.PersistentDataPath, "absent.log");
        var (exit, options, error) = Parse("--replay", missing);
        Assert.NotEqual(0, exit);
        Assert.Null(options);
        Assert.Contains("--replay: no such file: " + missing, error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void VerboseIsOffUnlessAsked(bool verbose)
    {
        var (exit, options, _) = verbose ? Parse("--verbose") : Parse();
        Assert.Equal(0, exit);
        Assert.Equal(verbose, options!.Verbose);
    }
}
