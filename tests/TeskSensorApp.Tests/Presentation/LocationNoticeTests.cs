/*
 * Checks when the location notice shows and what each of its two answers leaves behind. Start
 * plays one run of the app: it closes the earlier context and builds a new one over the same data
 * and config directories. Only what reaches the preferences file therefore carries over from one
 * run to the next, while the platform and its list of permission requests begin afresh.
 */
using Scenic;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Presentation;

/// <summary>The location notice on a phone that has not granted the permission yet.</summary>
public sealed class LocationNoticeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("location-").FullName;
    /// <summary>
    /// Stays null until Start runs, so a test has to call Start before Dispose uses it.
    /// </summary>
    private EngineContext _context = null!;

    public void Dispose()
    {
        _context.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private AlertDialogLocationController Start()
    {
        _context?.Dispose();
        var paths = new AppPaths(Path.Combine(_root, "data"), Path.Combine(_root, "config"));
        paths.EnsureExist();
        var trace = TraceLog.Capturing();
        _context = new EngineContext(new ManualClock(), paths, new Preferences(paths.PreferencesFile, trace), trace,
            new Platform { IsMobilePlatform = true, IsAndroid = true, GrantsAllPermissions = false }).Enter();
        var notice = new SceneObject("LocationNotice").AddComponent<AlertDialogLocationController>();
        // One frame with no time passed, so that the notice has settled its visibility before a
        // test looks at it.
        _context.Player.Tick(0);
        return notice;
    }

    [Fact]
    public void Declining_hides_the_notice_for_this_run_only()
    {
        var notice = Start();
        Assert.True(notice.SceneObject.ActiveSelf);
        Assert.Empty(_context.Platform.PermissionRequests);
        notice.cancelButton();
        Assert.False(notice.SceneObject.ActiveSelf);
        // Declining stores no answer, which is why the second run below shows the notice again.
        Assert.False(_context.Preferences.HasKey(Constants.LocationPermissionKey));

        Assert.True(Start().SceneObject.ActiveSelf);
    }

    [Fact]
    public void Agreeing_asks_the_platform_and_later_starts_ask_without_the_notice()
    {
        var notice = Start();
        notice.okButton();
        Assert.False(notice.SceneObject.ActiveSelf);
        Assert.Equal(1, _context.Preferences.GetInt(Constants.LocationPermissionKey));
        Assert.Equal([AlertDialogLocationController.FineLocationPermission], _context.Platform.PermissionRequests);

        var again = Start();
        Assert.False(again.SceneObject.ActiveSelf);
        // This list belongs to the second run's own platform, so its single entry was asked for by
        // that run and is not left over from the first.
        Assert.Equal([AlertDialogLocationController.FineLocationPermission], _context.Platform.PermissionRequests);
    }
}
