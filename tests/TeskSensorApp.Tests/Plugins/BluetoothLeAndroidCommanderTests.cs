/*
 * Checks how BluetoothLeAndroidCommander drives its Java plug-in, with FakeJavaBridge playing the
 * Java runtime. A commander call is only posted; it reaches PluginCalls when the test runs
 * RunUiThread, so the tests act, drain the queue and then assert. Events holds the look-ups,
 * releases and posts in order, and the trace of the EngineContext holds what the commander reports
 * about itself. Most tests start from Initialized, which hands over a bound commander with empty
 * records.
 */
using Scenic;
using TeskSensorApp.Plugins;

namespace TeskSensorApp.Tests.Plugins;

public class BluetoothLeAndroidCommanderTests
{
    private const string Activity = BluetoothLeAndroidCommander.PlayerActivityClassName;
    private const string Plugin = BluetoothLeAndroidCommander.PluginClassName;

    /// <summary>
    /// Each row gives an operation, the plug-in method it must end in and the exact arguments. A
    /// list of services arrives as one string joined with "|", while a null list stays null. The
    /// write row passes a length of 1 with three bytes and still expects the three bytes alone, and
    /// the mail row expects the file name without its directory.
    /// </summary>
    public static TheoryData<Action<BluetoothLeAndroidCommander>, string, object?[]> Calls => new()
    {
        { c => c.Log("hello"), "log", ["hello"] },
        { c => c.ScanForPeripheralsWithServices(["a", "b"]), "scanForPeripheralsWithServices", ["a|b"] },
        { c => c.ScanForPeripheralsWithServices(null), "scanForPeripheralsWithServices", [null] },
        { c => c.StopScan(), "stopScan", [] },
        { c => c.ConnectToPeripheral("AA:BB"), "connectToPeripheral", ["AA:BB"] },
        { c => c.DisconnectPeripheral("AA:BB"), "disconnectPeripheral", ["AA:BB"] },
        { c => c.ReadCharacteristic("AA:BB", "s", "c"), "readCharacteristic", ["AA:BB", "s", "c"] },
        { c => c.WriteCharacteristic("AA:BB", "s", "c", [1, 2, 3], 1), "writeCharacteristic", ["AA:BB", "s", "c", new byte[] { 1, 2, 3 }] },
        { c => c.SubscribeCharacteristic("AA:BB", "s", "c"), "subscribeCharacteristic", ["AA:BB", "s", "c"] },
        { c => c.UnSubscribeCharacteristic(null, "s", "c"), "unSubscribeCharacteristic", [null, "s", "c"] },
        { c => c.SendMail("/data/user/0/app/files/TESK_Log_A_20250101_120000_UTC.csv"), "sendMail", ["TESK_Log_A_20250101_120000_UTC.csv"] },
        { c => c.RetrieveListOfPeripheralsWithServices(["a", "b"]), "retrieveListOfPeripheralsWithServices", ["a|b"] },
        { c => c.DiscoverServices("AA:BB"), "discoverServices", ["AA:BB"] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_operation_calls_its_plugin_method_with_its_arguments_on_the_ui_thread(
        Action<BluetoothLeAndroidCommander> operation, string method, object?[] arguments)
    {
        using var context = EngineContext.ForTest();
        var (bridge, commander) = Initialized();

        operation(commander);
        // Nothing may have run yet: a commander that called the plug-in directly, on the caller's
        // thread, would fail here and not at the later assertions.
        Assert.Empty(bridge.PluginCalls);
        bridge.RunUiThread();

        var call = Assert.Single(bridge.PluginCalls);
        Assert.Equal(method, call.Method);
        Assert.Equal(arguments, call.Arguments);
    }

    [Fact]
    public void Initialize_binds_the_plugin_to_the_current_activity_then_posts_initialize()
    {
        using var context = EngineContext.ForTest();
        var bridge = new FakeJavaBridge();
        new BluetoothLeAndroidCommander(bridge).Initialize();

        // The order matters as much as the entries: each class is released only after its last
        // use, so setActivity comes before the release of the plug-in class. The post stands last
        // because initialize itself goes through the queue once the plug-in has its activity.
        Assert.Equal(
            [
                "find " + Activity, "static currentActivity", "release " + Activity,
                "find " + Plugin, "static getInstance()", "plugin.setActivity(activity)", "release " + Plugin,
                "post to activity",
            ],
            bridge.Events);
        Assert.Equal(["activityClass intialized", "pluginClass intialized"], context.Trace.Lines);
        bridge.RunUiThread();
        Assert.Equal("initialize", Assert.Single(bridge.PluginCalls).Method);
    }

    /// <summary>
    /// FailAt is compared with the bare field or method name, and each row names the class that is
    /// held open at that moment. For setActivity the fake records the call, then throws, so the
    /// release of the plug-in class must still follow it.
    /// </summary>
    [Theory]
    [InlineData("currentActivity", Activity)]
    [InlineData("getInstance", Plugin)]
    [InlineData("setActivity", Plugin)]
    public void A_failing_java_call_releases_its_class_and_reaches_the_caller(string failAt, string openClass)
    {
        using var context = EngineContext.ForTest();
        var bridge = new FakeJavaBridge { FailAt = failAt };

        Assert.Throws<InvalidOperationException>(new BluetoothLeAndroidCommander(bridge).Initialize);

        // The release is the very last event, so the exception passed through the clean-up and
        // nothing further was tried, and initialize was not posted either.
        Assert.Equal("release " + openClass, bridge.Events[^1]);
        Assert.Equal(0, bridge.Posted);
    }

    [Fact]
    public void Without_an_activity_the_plugin_is_not_called_and_the_trace_says_why()
    {
        using var context = EngineContext.ForTest();
        var bridge = new FakeJavaBridge { Activity = null };
        var commander = new BluetoothLeAndroidCommander(bridge);

        commander.Initialize();
        commander.StopScan();

        // A missing activity does not skip the binding: setActivity still runs, with null. What is
        // left out is the posting, since there is no activity to post to, and each skipped call
        // leaves a trace line with its method name.
        Assert.Contains("plugin.setActivity(null)", bridge.Events);
        Assert.Equal(0, bridge.Posted);
        Assert.Equal(
            [
                "activityClass intialized", "unable to initialize activity", "pluginClass intialized",
                "unable to call initialize: the plug-in is not bound to an activity",
                "unable to call stopScan: the plug-in is not bound to an activity",
            ],
            context.Trace.Lines);
    }

    [Fact]
    public void Calls_run_later_in_the_order_posted_and_deinitialize_stops_the_scan_first()
    {
        using var context = EngineContext.ForTest();
        var (bridge, commander) = Initialized();

        commander.ConnectToPeripheral("AA:BB");
        commander.ReadCharacteristic("AA:BB", "s", "c");
        commander.DeInitialize();
        // Initialized has drained its own post, so the four are connect, read and the two that
        // DeInitialize makes: stopScan, then deInitialize.
        Assert.Equal(4, bridge.Posted);
        bridge.RunUiThread();

        Assert.Equal(["connectToPeripheral", "readCharacteristic", "stopScan", "deInitialize"], bridge.PluginCalls.Select(c => c.Method));
    }

    [Fact]
    public void A_posted_write_keeps_the_bytes_it_was_given()
    {
        using var context = EngineContext.ForTest();
        var (bridge, commander) = Initialized();
        byte[] data = [7, 8, 9];

        commander.WriteCharacteristic("AA:BB", "s", "c", data, data.Length);
        // The caller changes its array between the post and the run. A commander that posted the
        // same array would hand the plug-in 0, 8, 9 here, so it has to copy the bytes when it is
        // called.
        data[0] = 0;
        bridge.RunUiThread();

        Assert.Equal(new byte[] { 7, 8, 9 }, (byte[])bridge.PluginCalls[0].Arguments[3]!);
    }

    [Fact]
    public void Initialize_again_binds_the_activity_of_that_moment()
    {
        using var context = EngineContext.ForTest();
        var (bridge, commander) = Initialized();
        var later = new FakeJavaObject("new activity", bridge);
        bridge.Activity = later;

        commander.Initialize();
        // The queue is not run in this test, as the fake records the target activity when a call
        // is posted. The last two events are therefore the posts of initialize and stopScan, both
        // to the new activity.
        commander.StopScan();

        Assert.Contains("plugin.setActivity(new activity)", bridge.Events);
        Assert.Equal(["post to new activity", "post to new activity"], bridge.Events.TakeLast(2));
    }

    /// <summary>
    /// Runs the posted initialize and then clears both records, so a test sees only what its own
    /// calls cause and Posted counts from zero. The callers open their EngineContext first.
    /// </summary>
    private static (FakeJavaBridge Bridge, BluetoothLeAndroidCommander Commander) Initialized()
    {
        var bridge = new FakeJavaBridge();
        var commander = new BluetoothLeAndroidCommander(bridge);
        commander.Initialize();
        bridge.RunUiThread();
        bridge.PluginCalls.Clear();
        bridge.Events.Clear();
        return (bridge, commander);
    }
}
