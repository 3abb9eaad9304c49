using System.Runtime;

namespace Scenic;

/// <summary>Which methods a start had to compile, kept in the data folder ("startup.jitprofile"):
/// the next start compiles them beforehand on the other cores instead of waiting for each when it
/// is first called (the window's first frame and the preferences took some 50 ms of it). The
/// runtime writes the file at exit and skips a record that does not fit the build it runs.</summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts recording in <paramref name="folder"/>, after playing what the last start
    /// recorded there. False, and nothing started, when the file is a link or not a regular file:
    /// as for every file the app writes in its folders.</summary>
    public static bool Start(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (InputFile.IsLink(path) || !(InputFile.IsMissing(path) || InputFile.IsRegularFile(path)))
            return false;
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
        return true;
    }
}
