namespace TeskSensorApp.Plugins;

/// <summary>What the app talks to instead of, or as, the radio.</summary>
public enum RadioKind
{
    /// <summary>The simulated MORV and TESK devices of the desk demonstration.</summary>
    Simulated,

    /// <summary>The computer's own Bluetooth adapter, through BlueZ on the system bus.</summary>
    BlueZ,

    /// <summary>The mock commander, which answers nothing, with the mock message player's stream.</summary>
    Mock,

    /// <summary>The BLE adapter plug-in of an Android phone, through the platform's Java bridge.</summary>
    Android,
}
