namespace TeskSensorApp.View;

/// <summary>The screens the help pages show, each reached on the simulated devices as a user
/// would reach it.</summary>
public enum HelpScreenShot
{
    ConnectCard,
    DeviceList,
    MorvView,
    MorvChart,
    MorvDisconnect,
    MorvRename,
    TeskSettings,
    TeskLog,
}

/// <summary>A help page: its name, title, the screen it shows, the objects the picture frames
/// besides the callouts' objects (with neither: the whole window), the object each numbered
/// callout points at (the first is callout 1)
/// and its notes. An object is named by a path of names; a step may also name the child whose
/// text reads it (a device list entry by its device's name).</summary>
public sealed record HelpPage(string Name, string Title, HelpScreenShot Screen, string[] Frame, string[] Callouts, string[] Notes);

/// <summary>The help pages, in the order the introduction pages through them.</summary>
public static class HelpPages
{
    public static readonly IReadOnlyList<HelpPage> All =
    [
        new("01_Welcome", "Welcome", HelpScreenShot.ConnectCard, ["ConnectPanel"], [],
        [
            "TESK Sensor App shows the readings of MORV and TESK sensors live: gauges on the board, charts, thresholds, recordings and the flash log of a TESK.",
            "Accept the terms once, then connect.",
        ]),
        new("02_Search", "Search for sensors", HelpScreenShot.ConnectCard, [], ["ConnectPanel/ConnectButton", "DisconnectBtn"],
        [
            "1  Search devices looks for the MORV and TESK sensors in range. Keep the sensor switched on and close to this computer.",
            "2  Connect and Disconnect also sit at the foot of the menu.",
        ]),
        new("03_Select", "Select a device", HelpScreenShot.DeviceList, ["DeviceListPanel"],
            ["NearestDeviceButton", "DeviceListContent/MORV-51C8", "DeviceListContent/TESK-7B02/Image"],
        [
            "1  The nearest device, when one is very close: one click.",
            "2  Click any entry to connect. Grey: not heard for 4 seconds.",
            "3  A red icon: the TESK reports an alarm.",
        ]),
        new("04_Rename", "Rename the device", HelpScreenShot.MorvRename, ["DeviceRenamePanel"], ["NewNameField", "RenameBtn"],
        [
            "1  From the settings, open Rename and type the new name.",
            "2  Press Rename: the device restarts to take the new name, and the app waits until it is back.",
        ]),
        new("05_Navigation", "Navigation", HelpScreenShot.MorvView, [], ["MenuRail", "StreamButton", "DisconnectBtn"],
        [
            "1  The menu: view, chart, settings, log (TESK), help, imprint.",
            "2  The stream switch starts and stops the live values.",
            "3  Connect or disconnect a device.",
        ]),
        new("06_View", "The main view", HelpScreenShot.MorvView, [], ["pelm", "TemperatureButton"],
        [
            "1  The board turns as the sensor turns; gauges show its values.",
            "2  Each tile shows one reading. Click it to set the range the gauges and charts show for that reading.",
        ]),
        new("07_ThresholdsI", "Thresholds I", HelpScreenShot.TeskSettings, ["SettingsPanel"], ["TempThresholdToggle", "TempHighText", "SettingsOkButton"],
        [
            "1  TESK settings: tick a threshold group to set its limits.",
            "2  Whole numbers: temperature -20 to 85, light 1 to 100000.",
            "3  OK sends the limits; the TESK flags readings beyond them.",
        ]),
        new("08_ThresholdsII", "Thresholds II", HelpScreenShot.TeskSettings, ["SettingsPanel", "TemperatureButton"],
            ["AccelText", "TemperatureButton", "ResetThresholdFlagsButton"],
        [
            "1  Accelerometer 4 to 200 g, magnetometer 100 to 1300 µT.",
            "2  A reading beyond its threshold turns red.",
            "3  Reset threshold flags clears the flags the TESK has set.",
        ]),
        new("09_Diagram", "Diagram", HelpScreenShot.MorvChart, [], ["AccelerometerChartButton", "ButtonPlay", "Grid"],
        [
            "1  Choose the channels to plot.",
            "2  Start or stop the chart; pick how many seconds it shows.",
            "3  Drag to look back, use the wheel or pinch to zoom.",
        ]),
        new("10_Logging", "Logging", HelpScreenShot.TeskLog, ["LogPanel"], ["LogActionButton", "DownloadButton", "LogMailButton"],
        [
            "1  Choose what to log, then log into the TESK's own memory; the same button stops logging, later erases the memory.",
            "2  Download the log here.",
            "3  Mail it as a CSV report.",
        ]),
        new("11_Disconnect", "Disconnect", HelpScreenShot.MorvDisconnect, ["DisconnectPanel"], ["StreamButton", "DisconnectPanel/DisconnectButton"],
        [
            "1  Switch streaming off first: it saves the sensor's battery.",
            "2  Then press Disconnect; the app returns to Connect.",
        ]),
    ];
}
