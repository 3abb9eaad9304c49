using System.Diagnostics;
using System.Security.Cryptography;
using System.Xml.Linq;
using Scenic.Raylib;
using TeskSensorApp.Utils;

namespace TeskSensorApp.UiTests;

/// <summary>scripts/install.sh end to end: install into a temporary prefix, start the installed app
/// without the .NET SDK on PATH, check the launcher entry and icons, uninstall, find the prefix as it was.</summary>
public sealed class InstallScriptTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    private readonly string _folder = Directory.CreateTempSubdirectory("install-").FullName;

    [Fact]
    public void Install_start_without_the_sdk_and_uninstall_leave_the_prefix_as_it_was()
    {
        var prefix = Path.Combine(_folder, "prefix");
        var share = Path.Combine(prefix, "share");
        // What a user already has there: the app's own data and another launcher entry.
        Directory.CreateDirectory(Path.Combine(share, "tesk-sensor-app"));
        File.WriteAllText(Path.Combine(share, "tesk-sensor-app", "ble.log"), "recorded\n");
        Directory.CreateDirectory(Path.Combine(share, "applications"));
        File.WriteAllText(Path.Combine(share, "applications", "other.desktop"), "[Desktop Entry]\n");
        var before = Snapshot(prefix);

        var install = Run(Script, ["--prefix", prefix]);
        Assert.True(install.ExitCode == 0, install.Output);

        var program = Path.Combine(share, "tesk-sensor-app-program", "tesk-sensor-app");
        var entry = File.ReadAllLines(Path.Combine(share, "applications", "tesk-sensor-app.desktop"));
        Assert.Contains($"Exec=\"{program}\"", entry);
        Assert.Contains("Icon=tesk-sensor-app", entry);
        Assert.Contains($"X-TeskSensorApp-Version={AppVersion.Text}", entry);
        foreach (var size in WriteIconsCommand.Sizes)
        {
            var icon = PngFile.Load(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "tesk-sensor-app.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }

        var version = Run(program, ["--version"], WithoutDotnet());
        Assert.Equal(0, version.ExitCode);
        Assert.Equal(PackageVersion(), version.Output.Trim());
        Assert.Equal(AppVersion.Text, version.Output.Trim());

        var screenshot = Path.Combine(_folder, "installed.png");
        var shot = Run(program, ["--screenshot", screenshot, "--data-dir", Path.Combine(_folder, "data"), "--config-dir", Path.Combine(_folder, "config")], WithoutDotnet());
        Assert.True(shot.ExitCode == 0, shot.Output);
        Assert.True(PngFile.Load(screenshot).Width >= 640);

        var uninstall = Run(Script, ["--prefix", prefix, "--uninstall"]);
        Assert.True(uninstall.ExitCode == 0, uninstall.Output);
        Assert.Equal(before, Snapshot(prefix));
    }

    /// <summary>The installed command, also through a link to it (as the Debian package's), starts
    /// the program with the arguments and the runtime's settings; a setting the user made is kept.</summary>
    [Theory]
    [InlineData(null, "0x100000")]
    [InlineData("0x400000", "0x400000")]
    public void The_launcher_starts_the_program_with_its_runtime_settings_and_keeps_the_users(string? users, string started)
    {
        var programDir = Directory.CreateDirectory(Path.Combine(_folder, "it's a program")).FullName;
        var program = Path.Combine(programDir, "TeskSensorApp");
        File.WriteAllText(program, "#!/bin/sh\nprintf '%s|' \"$DOTNET_GCgen0size\" \"$@\"\nexit 7\n");
        var made = Run("bash", ["-c", "chmod 755 \"$1\" && source scripts/desktop-app.sh && tesk_launcher \"$0\" \"$1\"", programDir, program], workingDirectory: RepositoryRoot());
        Assert.True(made.ExitCode == 0, made.Output);
        var link = Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, "bin")).FullName, "tesk-sensor-app");
        File.CreateSymbolicLink(link, Path.Combine(programDir, "tesk-sensor-app"));

        var run = Run(link, ["--data-dir", "a folder"], new() { ["PATH"] = "/nonexistent", ["DOTNET_GCgen0size"] = users });

        Assert.Equal((7, $"{started}|--data-dir|a folder|"), run);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Script => Path.Combine(RepositoryRoot(), "scripts", "install.sh");

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "TeskSensorApp.slnx")))
                return folder.FullName;
        throw new DirectoryNotFoundException("The tests do not run inside the repository.");
    }

    /// <summary>The one version of the build, as the installer reads it.</summary>
    private static string PackageVersion() =>
        XDocument.Load(Path.Combine(RepositoryRoot(), "Directory.Build.props")).Descendants("Version").Single().Value;

    /// <summary>A PATH with the tools the app may start (the font look-up) but no dotnet, and no .NET variables.</summary>
    private Dictionary<string, string?> WithoutDotnet()
    {
        var tools = Directory.CreateDirectory(Path.Combine(_folder, "tools")).FullName;
        foreach (var tool in (string[])["fc-match"])
        {
            var found = Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);
            var link = Path.Combine(tools, tool);
            if (found is not null && !File.Exists(link))
                File.CreateSymbolicLink(link, found);
        }
        return new() { ["PATH"] = tools, ["DOTNET_ROOT"] = null, ["DOTNET_HOST_PATH"] = null, ["MSBuildExtensionsPath"] = null };
    }

    /// <summary>Every path under <paramref name="folder"/> with a hash of each file's content.</summary>
    private static List<string> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(folder, path) + (File.Exists(path) ? " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : "/"))
            .Order(StringComparer.Ordinal)
            .ToList();

    private static (int ExitCode, string Output) Run(string program, string[] arguments, Dictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory ?? "" };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment ?? [])
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within {Timeout}.");
        }
        return (process.ExitCode, output.Result + error.Result);
    }
}
