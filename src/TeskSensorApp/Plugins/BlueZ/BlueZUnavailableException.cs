namespace TeskSensorApp.Plugins.BlueZ;

/// <summary>BlueZ cannot serve: no bus, no daemon, no adapter, or an adapter that is off. The
/// message is what the user reads.</summary>
public sealed class BlueZUnavailableException(string message) : Exception(message);
