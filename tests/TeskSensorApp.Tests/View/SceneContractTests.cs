using System.Reflection;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Tests.EndToEnd;
using TeskSensorApp.View;
using N = TeskSensorApp.Presentation.Controllers.SceneNames;

namespace TeskSensorApp.Tests.View;

/// <summary>The contract between the view and the controllers: every scene name the controllers
/// look up is there, in the app as the composition root builds it, with the component they take
/// from it. A name renamed on one side only fails here, not silently at run time.</summary>
public sealed class SceneContractTests
{
    private const string Pelm = Pelm3DModelManager.DefaultModelName;
    private const string Housing = Pelm3DModelManager.SecondModelName;
    private const string Tesk = Pelm3DModelManager.TeskPictureName;

    /// <summary>A path as "Object" or "Object/Child/..." (the child path below the first object of
    /// that name), the component the controller takes (<see cref="SceneObject"/>: the object itself),
    /// and whether it takes it from below.</summary>
    private sealed record Expected(string Path, Type Component, bool Below = false);

    private static IEnumerable<Expected> Contract()
    {
        (string, Type)[] panels =
        [
            (N.Panels.Help, typeof(HelpController)), (N.Panels.Settings, typeof(SettingsController)),
            (N.Panels.DeviceList, typeof(DeviceListController)), (N.Panels.Wait, typeof(WaitController)),
            (N.Panels.Imprint, typeof(ImprintController)), (N.Panels.Connect, typeof(ConnectController)),
            (N.Panels.Disconnect, typeof(DisconnectController)), (N.Panels.Eula, typeof(EulaController)),
            (N.Panels.Calibrate, typeof(CalibrateController)), (N.Panels.SetPelm3DModel, typeof(SetPelm3DModelController)),
            (N.Panels.Chart, typeof(ChartController)), (N.Panels.Chart, typeof(IChartScreen)),
            (N.Panels.DeviceRename, typeof(DeviceRenameController)), (N.Panels.Log, typeof(LogController)),
            (N.Panels.LiveRecord, typeof(LiveRecordController)), (N.Panels.Quit, typeof(QuitController)),
            (N.Controller, typeof(UiController)), (N.Controller, typeof(TESKSensorsController)),
        ];
        foreach (var (path, type) in panels)
            yield return new(path, type);

        yield return new(N.MainWindow.DeviceNameText, typeof(Text));
        yield return new(N.MainWindow.StreamButton, typeof(Image));
        yield return new(N.MainWindow.StreamButton + "/" + N.MainWindow.StreamKnob, typeof(Image));
        yield return new(N.MainWindow.LogIndicatorButton, typeof(Image));
        foreach (var button in new[] { N.MainWindow.ViewButton, N.MainWindow.ChartButton, N.MainWindow.SettingsButton, N.MainWindow.LogButton,
                     N.MainWindow.HelpButton, N.MainWindow.ImprintButton, N.MainWindow.DisconnectButton })
        {
            yield return new(button, typeof(Button));
            yield return new(button, typeof(Text), Below: true);
        }
        foreach (var bar in new[] { N.MainWindow.ViewBar, N.MainWindow.ChartBar, N.MainWindow.SettingsBar, N.MainWindow.LogBar, N.MainWindow.DisconnectBar })
            yield return new(bar, typeof(Image));
        yield return new(N.MainWindow.CircleImage, typeof(Image));
        // Shown and hidden by their scale.
        foreach (var scaled in new[] { N.MainWindow.MorvDeviceModel, N.MainWindow.TeskDeviceImage, N.MainWindow.BatteryDisplay,
                     N.MainWindow.VerticalBarForMorvSensors, N.MainWindow.ThresholdFlagsResetButton, N.MainWindow.LoggingIndicatorButton })
            yield return new(scaled, typeof(SceneObject));

        foreach (var board in new[] { Pelm, Housing })
        {
            foreach (var gauge in new[] { N.Board.AccelerometerGauge, N.Board.MagnetometerGauge, N.Board.ThermometerGauge, N.Board.ManometerGauge, N.Board.GyroGauge })
                yield return new(board + "/" + gauge, typeof(Button));
            foreach (var level in new[] { N.Board.HygrometerGauge, N.Board.LightGauge, N.Board.NoiseGauge })
            {
                yield return new(board + "/" + level, typeof(Button));
                yield return new(board + "/" + level, typeof(Image));
            }
            foreach (var image in new[] { N.Board.MagnetometerIndicator, N.Board.CompassNeedle, N.Board.TemperatureIndicator, N.Board.ManometerNeedle })
                yield return new(board + "/" + image, typeof(Image));
            yield return new(board + "/" + N.Board.GyroText, typeof(Text), Below: true);
            yield return new(board + "/" + N.Board.PositionLabel, typeof(Text));
            for (var led = 0; led < TeskSensorApp.Model.Pelm.LedCount; led++)
                yield return new(board + "/" + N.Board.LedPrefix + led, typeof(MeshPart));
            yield return new(board + "/" + N.Board.ButtonPrefix + 1, typeof(MeshPart));
            yield return new(board + "/" + N.Board.ButtonPrefix + 2, typeof(MeshPart));
            yield return new(board + "/" + N.Board.SetPelm3DModelButton, typeof(Button));
        }
        foreach (var gauge in new[] { N.Board.AccelerometerGauge, N.Board.MagnetometerGauge, N.Board.ThermometerGauge, N.Board.LightGauge })
            yield return new(Tesk + "/" + gauge, typeof(Button));
        yield return new(N.Board.BatteryGauge, typeof(Image));

        foreach (var tile in SensorCatalog.Rows.Select(r => r.Tile))
        {
            yield return new(tile, typeof(Button));
            yield return new(tile + "/" + N.SensorTile.ValueText, typeof(Text));
            yield return new(tile + "/" + N.Header, typeof(Text));
            yield return new(tile + "/" + N.SensorTile.Icon, typeof(Image));
        }

        yield return new(N.DeviceList.Content, typeof(SceneObject));
        yield return new(N.DeviceList.NearestDevice, typeof(Button));
        yield return new(N.DeviceList.NoteText, typeof(Text));
        yield return new(N.DeviceList.ScanStatusText, typeof(Text));
        // Every dialog that can be closed carries its close control; the keys press it.
        foreach (var closable in new[] { N.Panels.Settings, N.Panels.DeviceList, N.Panels.Help, N.Panels.Imprint, N.Panels.Disconnect,
                     N.Panels.Calibrate, N.Panels.SetPelm3DModel, N.Panels.DeviceRename, N.Panels.Quit })
            yield return new(closable + "/" + N.Dialog.CloseButton, typeof(Button));
        yield return new(N.Quit.Question, typeof(Text));
        yield return new(N.Quit.Detail, typeof(Text));
        yield return new(N.MainWindow.AlarmBanner, typeof(SceneObject));
        yield return new(N.MainWindow.AlarmBanner + "/" + N.MainWindow.AlarmText, typeof(Text));
        yield return new(N.Eula.Hint, typeof(Text));
        foreach (var entry in new[] { N.DeviceList.NearestDevice, DeviceListScreen.TemplateName })
        {
            yield return new(entry + "/" + N.DeviceList.EntryName, typeof(Text));
            yield return new(entry + "/" + N.DeviceList.EntryAddress, typeof(Text));
            yield return new(entry + "/" + N.DeviceList.EntrySignal, typeof(Text));
            yield return new(entry + "/" + N.DeviceList.EntryIcon, typeof(Image));
        }

        yield return new(N.Disconnect.WithoutStream, typeof(Text));

        yield return new(N.Settings.RefreshRateCombobox, typeof(Dropdown));
        yield return new(N.Settings.EnvRefreshRateCombobox, typeof(Dropdown));
        foreach (var toggle in new[] { N.Settings.AccelerometerToggle, N.Settings.GyroMeterToggle, N.Settings.MagnetoMeterToggle, N.Settings.EnvironmentalToggle })
            yield return new(toggle, typeof(Toggle));
        foreach (var label in new[] { N.Settings.DeviceAddressLabel, N.Settings.FirmwareLabel, N.Settings.SamplingRateLabel, N.Settings.BatteryLifeLabel })
            yield return new(label, typeof(Text));
        yield return new(N.Settings.SamplingRateSlider, typeof(Slider));
        yield return new(N.Settings.RenameButton, typeof(Button));

        yield return new(N.Rename.NameField, typeof(InputField));
        yield return new(N.Rename.RenameButton, typeof(Button));

        yield return new(N.Panels.Help + "/" + N.Help.PaginationPanelPath, typeof(SceneObject));
        yield return new(N.Panels.Help + "/" + N.Help.DotPath, typeof(Image));
        yield return new(N.Panels.Help + "/" + N.Help.ActiveDotPath, typeof(Image));
        yield return new(N.Panels.Help + "/" + N.Help.ImageToShow, typeof(SceneView));
        yield return new(N.Panels.Help + "/" + N.Help.DontShowAgainToggle, typeof(Toggle));
        foreach (var text in new[] { N.Help.PageTitle, N.Help.PageNumber, N.Help.PageNotes })
            yield return new(N.Panels.Help + "/" + text, typeof(Text));
        for (var i = 1; i <= HelpScreen.CalloutCount; i++)
            yield return new(N.Panels.Help + "/" + N.Help.CalloutPrefix + i, typeof(Image));

        yield return new(N.Imprint.VersionHeader, typeof(Text));
        yield return new(N.Imprint.Text, typeof(Text));
        yield return new(N.Eula.Scrollbar, typeof(Scrollbar));
        yield return new(N.Eula.AcceptButton, typeof(Button));

        foreach (var text in new[] { N.Calibrate.Title, N.Calibrate.CurrentValueLabel, N.Calibrate.MinValueLabel, N.Calibrate.MaxValueLabel,
                     N.Calibrate.SmallRangeButton + N.Calibrate.RangeTextSuffix, N.Calibrate.MediumRangeButton + N.Calibrate.RangeTextSuffix,
                     N.Calibrate.BigRangeButton + N.Calibrate.RangeTextSuffix })
            yield return new(text, typeof(Text));
        yield return new(N.Calibrate.Icon, typeof(Image));
        yield return new(N.Calibrate.MinSlider, typeof(Slider));
        yield return new(N.Calibrate.MaxSlider, typeof(Slider));

        foreach (var toggle in new[] { N.SetPelm3DModel.Model1Toggle, N.SetPelm3DModel.Model2Toggle, N.SetPelm3DModel.FollowOrientationToggle,
                     N.SetPelm3DModel.ShowOrientationToggle, N.SetPelm3DModel.AllowResetToggle })
            yield return new(toggle, typeof(Toggle));
        foreach (var field in N.SetPelm3DModel.RotateFields.Concat(N.SetPelm3DModel.OffsetFields))
            yield return new(field, typeof(InputField));

        yield return new(N.Chart.ButtonPlay, typeof(Image));
        yield return new(N.Chart.ButtonRollingWindowOn, typeof(Image));
        yield return new(N.Chart.ButtonRollingWindowOff, typeof(Image));
        yield return new(N.Chart.ButtonAutoscale, typeof(Text), Below: true);
        foreach (var channel in new[] { ChartSensorType.Light, ChartSensorType.Temperature, ChartSensorType.Humidity, ChartSensorType.Pressure,
                     ChartSensorType.Magnetometer, ChartSensorType.Accelerometer, ChartSensorType.Gyro, ChartSensorType.Noise })
            yield return new(channel + N.Chart.ChannelButtonSuffix, typeof(Button));
        // Each plotted series has its mark; an axis sensor's button carries one per axis.
        foreach (var series in Enum.GetValues<ChartSensorType>().Except([ChartSensorType.None, ChartSensorType.Accelerometer, ChartSensorType.Gyro]))
            yield return new(series + N.Chart.ChannelSelectionSuffix, typeof(Image));
        foreach (var texts in new[] { N.Chart.Temperature, N.Chart.Humidity, N.Chart.Pressure, N.Chart.Light, N.Chart.Noise,
                     N.Chart.Magnetometer, N.Chart.Accelerometer, N.Chart.Gyro })
        {
            yield return new(texts.Header, typeof(Text));
            yield return new(texts.Value, typeof(Text));
            yield return new(texts.Units, typeof(Text));
        }
        yield return new(N.Chart.Grid, typeof(SceneObject));
        yield return new(N.Chart.DotTemplate, typeof(Image));
        yield return new(N.Chart.LineTemplate, typeof(Image));
    }

    [Fact]
    public void EveryNameTheControllersLookUpResolvesToTheComponentTheyExpect()
    {
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        var broken = new List<string>();
        foreach (var expected in Contract())
        {
            var slash = expected.Path.IndexOf('/');
            var node = slash < 0
                ? app.Context.Scene.Find(expected.Path)
                : app.Context.Scene.Find(expected.Path[..slash])?.Find(expected.Path[(slash + 1)..]);
            if (node is null)
                broken.Add($"\"{expected.Path}\" is missing");
            else if (!Has(node, expected.Component, expected.Below))
                broken.Add($"\"{expected.Path}\" has no {expected.Component.Name}{(expected.Below ? " below it" : string.Empty)}");
        }
        Assert.Empty(broken);
    }

    /// <summary>The object itself (for a controller that only scales or moves it) or its component of that type.</summary>
    private static bool Has(SceneObject node, Type component, bool below) =>
        component == typeof(SceneObject) || node.Components.Any(component.IsInstanceOfType) || below && node.Children.Any(c => Has(c, component, below));

    /// <summary>A name added to the file of names is a name some controller looks up: it belongs in the contract.</summary>
    [Fact]
    public void EveryNameOfTheFileOfNamesIsInTheContract()
    {
        var paths = Contract().Select(e => e.Path).ToList();
        var names = typeof(SceneNames).GetNestedTypes().Append(typeof(SceneNames))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .SelectMany(f => f.GetValue(null) switch
            {
                string one => [one],
                string[] many => many,
                SceneNames.Chart.ValueTexts texts => [texts.Header, texts.Value, texts.Units],
                _ => Array.Empty<string>(),
            });
        var outside = names.Where(name => !paths.Any(path => path.Contains(name, StringComparison.Ordinal))).ToList();
        Assert.Empty(outside);
    }
}
