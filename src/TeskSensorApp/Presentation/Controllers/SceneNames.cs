namespace TeskSensorApp.Presentation.Controllers;

/// <summary>Every scene object name a controller looks up, grouped by screen. View/ builds its
/// objects under these names and the controllers find them by them, so a name is written once;
/// the contract test checks that each one is there with the component its controller expects.</summary>
internal static class SceneNames
{
    /// <summary>The object the application controller and the TESK sensors screen sit on.</summary>
    public const string Controller = "UiController";

    /// <summary>The title text of a sensor tile or a gauge card, which follows its sensor's state.</summary>
    public const string Header = "header";

    /// <summary>The screens and dialogs, each the component of its panel.</summary>
    public static class Panels
    {
        public const string Help = "HelpPanel";
        public const string Settings = "SettingsPanel";
        public const string DeviceList = "DeviceListPanel";
        public const string Wait = "WaitPanel";
        public const string Imprint = "ImprintPanel";
        public const string Connect = "ConnectPanel";
        public const string Disconnect = "DisconnectPanel";
        public const string Eula = "EulaPanel";
        public const string Calibrate = "CalibratePanel";
        public const string SetPelm3DModel = "SetPelm3DModelPanel";
        public const string Chart = "ChartPanel";
        public const string DeviceRename = "DeviceRenamePanel";
        public const string Log = "LogPanel";
        public const string LiveRecord = "ButtonsPanel";
        public const string Quit = "QuitPanel";
    }

    /// <summary>The parts every dialog's card has.</summary>
    public static class Dialog
    {
        /// <summary>The close control at the card's top right, on a dialog that can be closed.</summary>
        public const string CloseButton = "CloseButton";
    }

    public static class Quit
    {
        public const string Question = "QuitQuestion";
        public const string Detail = "QuitDetail";
    }

    /// <summary>The top bar, the menu rail and the main view.</summary>
    public static class MainWindow
    {
        public const string DeviceNameText = "DeviceNameTxt";
        public const string StreamButton = "StreamButton";
        /// <summary>Child of <see cref="StreamButton"/>.</summary>
        public const string StreamKnob = "Knob";
        public const string LogIndicatorButton = "LogIndicatorButton";
        public const string BatteryDisplay = "BatteryDisplay";

        public const string ViewButton = "ViewButton";
        public const string ChartButton = "ChartButton";
        public const string SettingsButton = "SettingsButton";
        public const string LogButton = "LogButton";
        public const string HelpButton = "MainHelpButton";
        public const string ImprintButton = "ImprintButton";
        public const string DisconnectButton = "DisconnectBtn";
        public const string ViewBar = "ViewBar";
        public const string ChartBar = "ChartBar";
        public const string SettingsBar = "SettingsBar";
        public const string LogBar = "LogBar";
        public const string DisconnectBar = "DisconnectBar";

        public const string CircleImage = "CircleImage";
        public const string MorvDeviceModel = "MorvDeviceModel";
        public const string TeskDeviceImage = "TeskDeviceImage";
        public const string VerticalBarForMorvSensors = "VerticalBarForMorvSensors";
        public const string ThresholdFlagsResetButton = "ThresholdFlagsResetButton";
        public const string LoggingIndicatorButton = "LoggingIndicatorButton";
        /// <summary>The TESK's alarm banner in the right column, and its text.</summary>
        public const string AlarmBanner = "ThresholdAlarmBanner";
        public const string AlarmText = "AlarmText";
    }

    /// <summary>The parts of each sensor tile of the main window's right column.</summary>
    public static class SensorTile
    {
        public const string ValueText = "ValueText";
        public const string Icon = "Icon";
    }

    /// <summary>The parts of a board picture, each looked up within its board.</summary>
    public static class Board
    {
        public const string AccelerometerGauge = "AccelerometerGauge";
        public const string MagnetometerGauge = "MagnetometerGauge";
        public const string MagnetometerIndicator = "MagneticFieldStrengthIndicator";
        public const string CompassNeedle = "CompassNeedle";
        public const string GyroGauge = "GyroGauge";
        public const string GyroText = "GyroText";
        public const string PositionLabel = "PositionValueLabel";
        public const string ThermometerGauge = "ThermometerGauge";
        public const string TemperatureIndicator = "TemperatureIndicator";
        public const string HygrometerGauge = "HygrometerGauge";
        public const string ManometerGauge = "ManometerGauge";
        public const string ManometerNeedle = "ManometerNeedle";
        public const string LightGauge = "LightGauge";
        public const string NoiseGauge = "NoiseGauge";
        /// <summary>In the top bar, outside every board: each board's view shows the same charge there.</summary>
        public const string BatteryGauge = "BatteryStatusGauge";
        /// <summary>The LEDs are "Led0", "Led1", ...</summary>
        public const string LedPrefix = "Led";
        /// <summary>The device's buttons are "Button1" and "Button2".</summary>
        public const string ButtonPrefix = "Button";
        /// <summary>The "3D settings" button of each MORV board.</summary>
        public const string SetPelm3DModelButton = "SetPelm3DModelButton";
    }

    public static class DeviceList
    {
        public const string Content = "DeviceListContent";
        public const string NearestDevice = "NearestDeviceButton";
        public const string NoteText = "Note text";
        public const string ScanStatusText = "ScanStatusText";
        /// <summary>The parts of each entry.</summary>
        public const string EntryName = "DeviceNameText";
        public const string EntryAddress = "DeviceAddressText";
        public const string EntrySignal = "SignalText";
        public const string EntryIcon = "Image";
    }

    public static class Disconnect
    {
        public const string WithoutStream = "WithoutStream";
    }

    public static class Settings
    {
        public const string RefreshRateCombobox = "RefreshRateCombobox";
        public const string EnvRefreshRateCombobox = "EnvRefreshRateCombobox";
        public const string AccelerometerToggle = "AccelerometerToggle";
        public const string GyroMeterToggle = "GyroMeterToggle";
        public const string MagnetoMeterToggle = "MagnetoMeterToggle";
        public const string EnvironmentalToggle = "EnvironmentalToggle";
        public const string DeviceAddressLabel = "DeviceAddressValueLabel";
        public const string FirmwareLabel = "DeviceSoftwareVersionValueLabel";
        public const string SamplingRateLabel = "RefreshRateValueLabel";
        public const string SamplingRateSlider = "RefreshRateSlider";
        public const string BatteryLifeLabel = "BatteryLifeValueLabel";
        /// <summary>Opens the rename dialog.</summary>
        public const string RenameButton = "SettingsRenameButton";
    }

    public static class Rename
    {
        public const string NameField = "NewNameField";
        public const string RenameButton = "RenameBtn";
    }

    public static class Help
    {
        public const string NavigationArea = "NavigationAreaPanel";
        public const string PaginationPanel = "PaginationPanel";
        public const string Dot = "NavigationDotImage";
        public const string ActiveDot = "NavigationActiveDotImage";
        public const string PaginationPanelPath = NavigationArea + "/" + PaginationPanel;
        public const string DotPath = NavigationArea + "/" + Dot;
        public const string ActiveDotPath = NavigationArea + "/" + ActiveDot;
        public const string ImageToShow = "ImageToShow";
        public const string DontShowAgainToggle = "DontShowAgainToggle";
        public const string PageTitle = "PageTitle";
        public const string PageNumber = "PageNumber";
        public const string PageNotes = "PageNotes";
        /// <summary>The numbered markers over the picture are this and their number ("Callout1").</summary>
        public const string CalloutPrefix = "Callout";
    }

    public static class Imprint
    {
        public const string VersionHeader = "VersionHeader";
        public const string Text = "ImprintText";
    }

    public static class Eula
    {
        public const string Scrollbar = "Scrollbar Vertical";
        public const string AcceptButton = "AcceptButton";
        public const string Hint = "ScrollHint";
    }

    public static class Calibrate
    {
        public const string Title = "CalibrateLabel";
        public const string Icon = "PopupIcon";
        public const string CurrentValueLabel = "CurrentValueLabel";
        public const string SmallRangeButton = "SmallRangeButton";
        public const string MediumRangeButton = "MediumRangeButton";
        public const string BigRangeButton = "BigRangeButton";
        /// <summary>A range button's label is its name and this.</summary>
        public const string RangeTextSuffix = "Text";
        public const string MinSlider = "MinSlider";
        public const string MaxSlider = "MaxSlider";
        public const string MinValueLabel = "MinValueLabel";
        public const string MaxValueLabel = "MaxValueLabel";
    }

    public static class SetPelm3DModel
    {
        public const string Model1Toggle = "Toggle.Model1";
        public const string Model2Toggle = "Toggle.Model2";
        public const string FollowOrientationToggle = "Toggle.FollowOrientation";
        public const string ShowOrientationToggle = "Toggle.ShowOrientation";
        public const string AllowResetToggle = "Toggle.AllowReset";
        /// <summary>The space conversion's angle fields, X, Y and Z.</summary>
        public static readonly string[] RotateFields = AngleFields("Rotate");
        /// <summary>The zero position offset's angle fields, X, Y and Z.</summary>
        public static readonly string[] OffsetFields = AngleFields("Offset");

        private static string[] AngleFields(string prefix) => [prefix + "XInputField", prefix + "YInputField", prefix + "ZInputField"];
    }

    public static class Chart
    {
        public const string ButtonPlay = "ButtonPlay";
        public const string ButtonRollingWindowOn = "ButtonRollingWindowOn";
        public const string ButtonRollingWindowOff = "ButtonRollingWindowOff";
        public const string ButtonAutoscale = "ButtonAutoscale";
        /// <summary>A channel's button is its channel's name and this ("LightChartButton").</summary>
        public const string ChannelButtonSuffix = "ChartButton";
        /// <summary>A channel button's coloured bar is its channel's name and this.</summary>
        public const string ChannelSelectionSuffix = "ChartSelection";
        public const string Grid = "Grid";
        public const string DotTemplate = "Dot";
        public const string LineTemplate = "Line";

        /// <summary>The value panel's texts of one sensor: its header, its values and their units.</summary>
        public readonly record struct ValueTexts(string Header, string Value, string Units)
        {
            public ValueTexts(string header, string texts) : this(header + "HeaderText", texts + "ValueText", texts + "UnitsText")
            {
            }
        }

        public static readonly ValueTexts Temperature = new("Thermometer", "Thermometer");
        public static readonly ValueTexts Humidity = new("Hygrometer", "Hygrometer");
        public static readonly ValueTexts Pressure = new("Manometer", "Manometer");
        public static readonly ValueTexts Light = new("Light", "Light");
        public static readonly ValueTexts Noise = new("Noise", "Noise");
        public static readonly ValueTexts Magnetometer = new("Magnetometer", "Magnetometer");
        public static readonly ValueTexts Accelerometer = new("Accelerometer", "Accelerometer");
        public static readonly ValueTexts Gyro = new("Gyrometer", "Gyro");
    }
}
