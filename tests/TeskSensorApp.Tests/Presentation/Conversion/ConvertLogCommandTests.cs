/*
 * Runs the `convert-log` command in-process on flash logs written to the test context's data
 * folder, and checks what a shell user would see: exit code, standard output and standard error.
 * Each test writes or names a `.bin` file, passes its path through `Invoke`, and compares the
 * captured streams. A successful run prints just the CSV path, while a failed conversion returns 1
 * and puts the reason on standard error.
 */
using System.CommandLine;
using Scenic;

namespace TeskSensorApp.Tests.Presentation.Conversion;

public sealed class ConvertLogCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own context,
    /// disposed after it.
    /// </summary>
    private readonly EngineContext _context = EngineContext.ForTest();

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// Parses the arguments under a fresh root command, so the first one must be the command's
    /// name. Both writers go in through the invocation configuration, which leaves the process-wide
    /// console untouched.
    /// </summary>
    private (int Exit, string Output, string Error) Invoke(params string[] args)
    {
        var root = new RootCommand { ConvertLogCommand.Create() };
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void ConvertsAndPrintsTheCsvPath()
    {
        // The raw temperature 0x0B80 is 2944, and 2944 / 128 gives the 23 expected in the data
        // row; the magnetometer rate of 20 must come out as 50Hz in the header.
        var bin = new FlashLogFixture(magRate: 20).Temperature(0, 0x0B80).Trailer().WriteBin(_context.Paths.PersistentDataPath);
        var (exit, output, error) = Invoke("convert-log", bin, "--magnetometer", "--temperature", "--firmware", "3.1");
        Assert.Equal(0, exit);
        Assert.Equal("", error);
        // Dropping the last four characters removes ".bin", so the CSV is expected beside the log
        // under the same base name.
        var csv = bin[..^4] + ".csv";
        Assert.Equal(csv + Environment.NewLine, output);
        var lines = File.ReadAllLines(csv);
        Assert.Equal("Connected TESK Firmware Version: 3.1", lines[3]);
        Assert.Equal("Accelerometer Sampling Rate: disabled", lines[5]);
        Assert.Equal("Magnetometer Sampling Rate: 50Hz", lines[8]);
        Assert.Equal("Light Sampling Rate: disabled", lines[11]);
        Assert.Equal("Temperature Sampling Rate: 0.25Hz", lines[14]);
        Assert.Equal("Temperature,100,23", lines[18]);
    }

    [Fact]
    public void FailureExitsNonZeroWithTheReason()
    {
        var bin = Path.Combine(_context.Paths.PersistentDataPath, "bad.bin");
        // "GG" has the shape of a byte but no hexadecimal digits, so conversion fails and must
        // leave no CSV behind.
        File.WriteAllText(bin, "-55-GG\n");
        var (exit, output, error) = Invoke("convert-log", bin);
        Assert.Equal(1, exit);
        Assert.Equal("", output);
        Assert.StartsWith("convert-log: " + bin + ": Error while converting reading data:", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_context.Paths.PersistentDataPath, "bad.csv")));
    }

    [Fact]
    public void UndefinedRecordBeforeTheEndIsAFailure()
    {
        var bin = new FlashLogFixture().Raw(0x05, 0, 0).Trailer().WriteBin(_context.Paths.PersistentDataPath);
        var (exit, _, error) = Invoke("convert-log", bin);
        Assert.Equal(1, exit);
        Assert.Contains("Unknown sensor type 5", error);
    }

    [Fact]
    public void OversizedLogExitsNonZeroWithOneLine()
    {
        var bin = Path.Combine(_context.Paths.PersistentDataPath, "huge.bin");
        // The block closes the stream before the command runs, because `File.Create` lets nobody
        // else open the file meanwhile. Setting the length gives 786,432,000 bytes without
        // building them in memory.
        using (var stream = File.Create(bin))
            stream.SetLength(750L << 20);
        var (exit, output, error) = Invoke("convert-log", bin);
        Assert.Equal(1, exit);
        Assert.Equal("", output);
        Assert.Equal($"convert-log: {bin}: Error while converting reading data:the log is {750L << 20} bytes, larger than 16 MB: no TESK flash holds that much" + Environment.NewLine, error);
    }

    [Fact]
    public void TextFromTheFileIsPrintedWithControlCharactersEscaped()
    {
        var bin = Path.Combine(_context.Paths.PersistentDataPath, "escape.bin");
        // The escape character would act on a terminal if echoed raw, so the message must show it
        // as the four visible characters \x1B.
        File.WriteAllText(bin, "-55-\u001B[2J\n");
        var (exit, _, error) = Invoke("convert-log", bin);
        Assert.Equal(1, exit);
        Assert.Equal($"convert-log: {bin}: Error while converting reading data:line 1: \"\\x1B[2J\" is not a hexadecimal byte." + Environment.NewLine, error);
    }

    [Theory]
    [InlineData("convert-log")]
    [InlineData("convert-log", "log.txt")]
    [InlineData("convert-log", "x.bin", "--firmware")]
    public void BadArgumentsExitNonZero(params string[] args)
    {
        var (exit, output, error) = Invoke(args);
        // Only a non-zero code is required here, unlike the conversion failures, which must return
        // exactly 1.
        Assert.NotEqual(0, exit);
        Assert.NotEqual("", error);
    }

    [Fact]
    public void MissingFileNamesTheFile()
    {
        var bin = Path.Combine(_context.Paths.PersistentDataPath, "absent.bin");
        var (exit, _, error) = Invoke("convert-log", bin);
        Assert.Equal(1, exit);
        Assert.Contains("absent.bin", error);
    }
}
