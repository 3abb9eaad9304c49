/*
 * Checks how names from outside become file names and how paths are kept inside the data folder.
 * SafeNamePart repairs a name by replacing characters and cutting its length, while UniquePath and
 * InDataFolder refuse bad input with an ArgumentException. The last two take the folder from the
 * current engine context, so their tests create one first.
 */
using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Tests.Model;

public class DataFilesTests
{
    /// <summary>
    /// Each unwanted character becomes one underscore, so the length is kept. Dots are fine within
    /// a name, but ".." is replaced as a whole, and null gives an empty string.
    /// </summary>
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

    /// <summary>
    /// Characters that are invisible, reorder text or break lines are replaced too. A proper
    /// surrogate pair, such as the emoji here, and letters like "ü" stay.
    /// </summary>
    [Theory]
    [InlineData("MORV\u202Egnp.bin", "MORV_gnp.bin")]
    [InlineData("a\u2066b\u2069c\u200Fd\u061Ce", "a_b_c_d_e")]
    [InlineData("zero\u200Bwidth\uFEFF", "zero_width_")]
    [InlineData("line\u2028para\u2029", "line_para_")]
    [InlineData("c1\u0085\u009B", "c1__")]
    [InlineData("Sensor \uD83D\uDE00 ü", "Sensor \uD83D\uDE00 ü")]
    public void FormatBidirectionalAndBrokenCharactersAreReplaced(string name, string expected) =>
        Assert.Equal(expected, DataFiles.SafeNamePart(name));

    [Fact]
    public void UnpairedSurrogatesAreReplaced()
    {
        // Built in code: a lone surrogate does not survive an attribute argument.
        Assert.Equal("half_", DataFiles.SafeNamePart("half" + (char)0xD83D));
        Assert.Equal("_low", DataFiles.SafeNamePart((char)0xDE00 + "low"));
        // The two halves stand in the wrong order, low before high, so they form no pair and each
        // is replaced.
        Assert.Equal("a__b", DataFiles.SafeNamePart("a" + (char)0xDE00 + (char)0xD83D + "b"));
    }

    /// <summary>
    /// The limit is 64 chars and each emoji takes two. After 62 letters one emoji fits exactly,
    /// giving 64; after 63 it would reach 65, so it is left out whole and the result is 63.
    /// </summary>
    [Theory]
    [InlineData(63, 63)]
    [InlineData(62, 64)]
    public void CuttingNeverSplitsASurrogatePair(int prefix, int expectedLength)
    {
        var cut = DataFiles.SafeNamePart(new string('a', prefix) + string.Concat(Enumerable.Repeat("\uD83D\uDE00", 10)));
        Assert.Equal(expectedLength, cut.Length);
        Assert.False(char.IsHighSurrogate(cut[^1]));
        // An underscore would mean that a pair was cut in half first and its rest replaced
        // afterwards.
        Assert.DoesNotContain('_', cut);
    }

    [Fact]
    public void UniquePathAddsASuffixWhileTheNameIsTaken()
    {
        using var context = EngineContext.ForTest();
        var folder = context.Paths.PersistentDataPath;
        Assert.Equal(Path.Combine(folder, "TESK_Log_A_1_UTC.bin"), DataFiles.UniquePath("TESK_Log_A_1_UTC", ".bin"));
        // With the plain name and "_2" both taken, the search has to go on to "_3"; numbering
        // starts at 2.
        File.WriteAllText(Path.Combine(folder, "TESK_Log_A_1_UTC.bin"), "");
        File.WriteAllText(Path.Combine(folder, "TESK_Log_A_1_UTC_2.bin"), "");
        Assert.Equal(Path.Combine(folder, "TESK_Log_A_1_UTC_3.bin"), DataFiles.UniquePath("TESK_Log_A_1_UTC", ".bin"));
        Assert.Throws<ArgumentException>(() => DataFiles.UniquePath("../x", ".bin"));
    }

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
        // The same call accepts a plain file name, so the refusals above are not caused by the
        // set-up.
        Assert.Equal(Path.Combine(context.Paths.PersistentDataPath, "a.bin"), DataFiles.InDataFolder("a.bin"));
    }
}
