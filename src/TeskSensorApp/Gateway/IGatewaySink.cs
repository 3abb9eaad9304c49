namespace TeskSensorApp.Gateway;

/// <summary>Where the device side of the gateway sends what it learns; the MQTT publisher in the
/// running gateway.</summary>
public interface IGatewaySink
{
    /// <summary>The device streams; these are its discovery configs.</summary>
    void DeviceOnline(List<RetainedMessage> discovery);

    void DeviceOffline();

    void PublishState(string payload);
}
