/*
 * Checks that DesktopMail hands a log file to the desktop's mail composer, and that the user gets
 * a toast with the path when this fails. The tests steer it through PATH: FakeComposer puts a
 * script first on it, or PATH is cut down to an empty directory so that no composer is found. Each
 * test awaits Send and then ticks the player, because toasts appear in the frame loop.
 */
using Scenic;
using TeskSensorApp.Plugins;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Plugins;

/// <summary>The tests change the process's PATH, so nothing else runs beside them.</summary>
[CollectionDefinition(nameof(DesktopMailTests), DisableParallelization = true)]
public sealed class PathChangingCollection;

[Collection(nameof(DesktopMailTests))]
public sealed class DesktopMailTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.ForTest();
    private readonly string _bin;
    /// <summary>
    /// Read while the instance is built, before a test changes PATH, so that Dispose can put it
    /// back.
    /// </summary>
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public DesktopMailTests()
    {
        new SceneObject(ToastMessage.MessageBoxObjectName).AddComponent<ToastMessage>();
        _bin = Path.Combine(_context.Paths.ConfigDirectory, "bin");
        Directory.CreateDirectory(_bin);
    }

    private string ArgumentsFile => Path.Combine(_bin, "arguments");

    /// <summary>An "xdg-email" that writes its arguments, one a line, and ends with <paramref name="exitCode"/>.</summary>
    private void FakeComposer(int exitCode)
    {
        var script = Path.Combine(_bin, DesktopMail.ComposerProgram);
        // The quoted "$@" keeps each argument whole, spaces included, and printf repeats its
        // format for each one. An argument that had been split would therefore show up as extra
        // lines in the file.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{ArgumentsFile}'\nexit {exitCode}\n");
        // Unix starts the script only with its execute bit set, and SetUnixFileMode throws on
        // Windows.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The fake's directory comes first, so it is found before an installed composer; the old
        // entries stay for whatever else is looked up.
        Environment.SetEnvironmentVariable("PATH", _bin + Path.PathSeparator + _path);
    }

    private string Attachment()
    {
        // A name a shell would split and expand: it must arrive as one argument, unchanged.
        var path = Path.Combine(_context.Paths.PersistentDataPath, "TESK_Log_TESK 1 $HOME;x_20260101_120000_UTC.csv");
        File.WriteAllText(path, "report\n");
        return path;
    }

    [Fact]
    public async Task TheComposerGetsTheFileAsItsAttachment()
    {
        FakeComposer(exitCode: 0);
        var path = Attachment();

        await new DesktopMail().Send(path);
        _context.Player.Tick(0.016f);

        Assert.Equal(["--attach", path], File.ReadAllLines(ArgumentsFile));
        Assert.False(ToastMessage.IsShowing);
    }

    [Fact]
    public async Task AComposerThatFailsLeavesAToastWithThePath()
    {
        FakeComposer(exitCode: 3);
        var path = Attachment();

        await new DesktopMail().Send(path);
        // The composer's end is learnt off the frame loop; the toast follows in the frames after.
        _context.Player.Tick(0.016f);
        _context.Player.Tick(0.016f);

        Assert.True(File.Exists(ArgumentsFile));
        Assert.Equal(Constants.Messages.AttachByHand + path, ToastMessage.MessageToShow);
        Assert.Contains(_context.Trace.Lines, l => l == "Mail: xdg-email ended with exit code 3");
    }

    [Fact]
    public async Task WithoutAComposerAToastNamesTheFullPath()
    {
        // FakeComposer has not run in this test, so the only directory on PATH holds no program at
        // all.
        Environment.SetEnvironmentVariable("PATH", _bin);
        var path = Attachment();

        // Send gets a relative path here, yet the toast must show the full one, which the user can
        // find from anywhere.
        await new DesktopMail().Send(Path.GetRelativePath(Environment.CurrentDirectory, path));
        _context.Player.Tick(0.016f);

        Assert.Equal(Constants.Messages.AttachByHand + path, ToastMessage.MessageToShow);
    }

    [Fact]
    public async Task ThePathWaitsForTheToastOnScreenSoItIsShownForItsFullTime()
    {
        Environment.SetEnvironmentVariable("PATH", _bin);
        ToastMessage.ShowToast(Constants.Messages.CsvReady, 3);
        var path = Attachment();

        await new DesktopMail().Send(path);
        // After 180 frames, or 3 s, the first message still stands. By the end of 540 more, or 9
        // s, the path has taken its place.
        for (var i = 0; i < 60 * 3; i++)
            _context.Player.Tick(1 / 60f);
        Assert.Equal(Constants.Messages.CsvReady, ToastMessage.MessageToShow);

        for (var i = 0; i < 60 * 9; i++)
            _context.Player.Tick(1 / 60f);
        Assert.Equal(Constants.Messages.AttachByHand + path, ToastMessage.MessageToShow);
    }

    public void Dispose()
    {
        // PATH belongs to the whole process, so leaving it changed would reach the tests that run
        // later.
        Environment.SetEnvironmentVariable("PATH", _path);
        _context.Dispose();
    }
}
