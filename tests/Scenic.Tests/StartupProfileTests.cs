namespace Scenic.Tests;

public sealed class StartupProfileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("scenic-profile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("link to a file outside")]
    [InlineData("link to a file inside")]
    [InlineData("folder")]
    public void A_profile_path_that_is_not_a_plain_file_starts_nothing_and_is_left_alone(string kind)
    {
        var path = Path.Combine(_folder, "startup.jitprofile");
        var outside = Path.Combine(Path.GetTempPath(), "scenic-profile-victim-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "keep");
        File.WriteAllText(Path.Combine(_folder, "inside"), "keep");
        try
        {
            switch (kind)
            {
                case "folder": Directory.CreateDirectory(path); break;
                case "link to a file inside": File.CreateSymbolicLink(path, Path.Combine(_folder, "inside")); break;
                default: File.CreateSymbolicLink(path, outside); break;
            }

            Assert.False(StartupProfile.Start(_folder));
            Assert.Equal("keep", File.ReadAllText(outside));
            Assert.Equal(kind == "folder", Directory.Exists(path));
        }
        finally
        {
            File.Delete(outside);
        }
    }
}
