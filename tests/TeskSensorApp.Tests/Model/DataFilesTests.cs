using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Tests.Model;

public class DataFilesTests
{
    [Theory]
    [InlineData("TESK-1", "TESK-1")]
    [InlineData("MORV-1.2", "MORV-1.2")]
    [InlineData("..", "__")]
    [InlineData("a/b\\c", "a_b_c")]
    [InlineData("<>:\"|?*", "_______")]
    [InlineData("x\ty\u007F", "x_y_")]
    [InlineData(null, "")]
    public void NamePartKeepsOrdinaryNamesAndReplacesTheRest(string? name, string expected) =>
        Assert.Equal(expected, DataFiles.SafeNamePart(name));

    [Fact]
    public void LongNamesAreCut() => Assert.Equal(DataFiles.MaxNamePartLength, DataFiles.SafeNamePart(new string('a', 300)).Length);

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("sub/inside.bin")]
    [InlineData("/etc/passwd")]
    public void PathsOutsideTheDataFolderAreRefused(string fileName)
    {
        using var context = EngineContext.ForTest();
        Assert.Throws<ArgumentException>(() => DataFiles.InDataFolder(fileName));
        Assert.Equal(Path.Combine(context.Paths.PersistentDataPath, "a.bin"), DataFiles.InDataFolder("a.bin"));
    }
}
