using Scenic;
using Scenic.UI;
using TeskSensorApp.Plugins;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Tests.Plugins;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests;

public class RadioBackendsTests
{
    [Theory]
    [InlineData(true, null, false, RadioKind.Android)]
    [InlineData(true, RadioKind.Mock, false, RadioKind.Mock)]
    [InlineData(false, null, false, RadioKind.Simulated)]
    [InlineData(false, null, true, RadioKind.Mock)]
    public void A_phone_drives_the_plugin_unless_another_radio_is_asked_for(bool mobile, RadioKind? requested, bool replaying, RadioKind chosen) =>
        // A desktop here has no system bus, so no Bluetooth adapter.
        Assert.Equal(chosen, RadioBackends.Resolve(new Platform { IsMobilePlatform = mobile, IsAndroid = mobile }, new AppSetup
        {
            Radio = requested,
            ReplayFile = replaying ? "ble.log" : null,
            BlueZ = new BlueZOptions { BusAddress = "unix:path=/nonexistent/tesk-test-bus" },
        }, out _).Kind);

    [Fact]
    public void The_android_radio_without_a_java_bridge_is_refused_with_a_reason()
    {
        using var context = EngineContext.ForTest();
        var error = Assert.Throws<InvalidOperationException>(() => RadioBackends.Of(RadioKind.Android).Create(new RadioContext(context, new AppSetup(), _ => { })));
        Assert.Contains("Java bridge", error.Message);
    }

    [Fact]
    public void On_a_phone_the_connect_button_initialises_the_plugin_through_the_bridge()
    {
        var root = Directory.CreateTempSubdirectory("phone-").FullName;
        try
        {
            var paths = new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "config"));
            paths.EnsureExist();
            var trace = TraceLog.Capturing();
            using var context = new EngineContext(new ManualClock(), paths, new Preferences(paths.PreferencesFile, trace), trace,
                new Platform { IsMobilePlatform = true, IsAndroid = true }).Enter();
            context.Preferences.SetInt(Constants.EulaAcceptanceKey, 1);
            context.Preferences.SetInt(Constants.DontShowAgainKey, 1);
            var bridge = new FakeJavaBridge();
            var app = AppComposition.Build(context, new AppSetup { JavaBridge = bridge });

            context.Player.Tick(1 / 60f);
            Assert.IsType<BluetoothLeAndroidCommander>(app.Commander);
            context.Scene.Find(ConnectScreen.ConnectButtonName)!.GetComponent<Button>()!.Press();
            for (var frame = 0; frame < 10; frame++)
                context.Player.Tick(1 / 60f);
            bridge.RunUiThread();

            Assert.Equal("initialize", bridge.PluginCalls[0].Method);
            Assert.Contains("pluginClass intialized", trace.Lines);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
