using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TeskSensorApp.Model;

namespace TeskSensorApp.Gateway;

/// <summary>The connected device as consumers see it: "MORV" or "TESK", and its firmware when known.</summary>
public sealed record GatewayDevice(string Address, string Name, string Model, string? Firmware);

/// <summary>A message the gateway keeps on the broker (availability, discovery configs).</summary>
public readonly record struct RetainedMessage(string Topic, string Payload);

/// <summary>The JSON the gateway publishes: one state object per sample and the Home Assistant
/// discovery configs of a device.</summary>
public static class GatewayPayloads
{
    public const string TimeKey = "time";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The time stamp (UTC, ISO 8601 with milliseconds) and every reading the device
    /// measures now as {"name", "value", "unit"}; an alarm's value is true or false.</summary>
    public static string State(IReadOnlyList<GatewayReading> readings, BluetoothLeDevice device, DateTime utcNow)
    {
        return Json(writer =>
        {
            writer.WriteString(TimeKey, utcNow.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            foreach (var reading in readings)
            {
                if (reading.Value(device) is not { } value || !double.IsFinite(value))
                    continue;
                writer.WriteStartObject(reading.Key);
                writer.WriteString("name", reading.Name);
                if (reading.IsAlarm)
                    writer.WriteBoolean("value", value != 0);
                else
                    writer.WriteNumber("value", value);
                if (reading.Unit is { } unit)
                    writer.WriteString("unit", unit);
                writer.WriteEndObject();
            }
        });
    }

    /// <summary>The entity id of a reading: the device's address without separators, then the key.</summary>
    public static string UniqueId(GatewayDevice device, GatewayReading reading) => DeviceId(device) + "_" + reading.Key;

    public static string DeviceId(GatewayDevice device) =>
        "tesk_" + new string(device.Address.Where(char.IsAsciiLetterOrDigit).Select(char.ToLowerInvariant).ToArray());

    /// <summary>One retained config per reading: a "sensor" (a "binary_sensor" for an alarm) that
    /// reads its value from the state topic and is available while the availability topic says so.</summary>
    public static List<RetainedMessage> Discovery(GatewayTopics topics, GatewayDevice device, IReadOnlyList<GatewayReading> readings)
    {
        var configs = new List<RetainedMessage>(readings.Count);
        foreach (var reading in readings)
        {
            var uniqueId = UniqueId(device, reading);
            var payload = Json(writer =>
            {
                writer.WriteString("name", reading.Name);
                writer.WriteString("unique_id", uniqueId);
                writer.WriteString("state_topic", topics.State);
                var present = $"value_json.{reading.Key} is defined";
                if (reading.IsAlarm)
                {
                    writer.WriteString("value_template", $"{{{{ ('ON' if value_json.{reading.Key}.value else 'OFF') if {present} else none }}}}");
                    writer.WriteString("payload_on", "ON");
                    writer.WriteString("payload_off", "OFF");
                }
                else
                {
                    writer.WriteString("value_template", $"{{{{ value_json.{reading.Key}.value if {present} else none }}}}");
                    if (reading.Unit is { } unit)
                        writer.WriteString("unit_of_measurement", HomeAssistantUnit(unit));
                    writer.WriteString("state_class", "measurement");
                }
                if (reading.DeviceClass is { } deviceClass)
                    writer.WriteString("device_class", deviceClass);
                writer.WriteString("availability_topic", topics.Availability);
                writer.WriteString("payload_available", GatewayTopics.Online);
                writer.WriteString("payload_not_available", GatewayTopics.Offline);
                writer.WriteStartObject("device");
                writer.WriteStartArray("identifiers");
                writer.WriteStringValue(DeviceId(device));
                writer.WriteEndArray();
                writer.WriteStartArray("connections");
                writer.WriteStartArray();
                writer.WriteStringValue("bluetooth");
                writer.WriteStringValue(device.Address.ToLowerInvariant());
                writer.WriteEndArray();
                writer.WriteEndArray();
                writer.WriteString("name", device.Name);
                writer.WriteString("model", device.Model);
                if (device.Firmware is { Length: > 0 } firmware)
                    writer.WriteString("sw_version", firmware);
                writer.WriteEndObject();
            });
            configs.Add(new RetainedMessage(GatewayTopics.DiscoveryConfig(reading.IsAlarm ? "binary_sensor" : "sensor", uniqueId), payload));
        }
        return configs;
    }

    /// <summary>A unit as Home Assistant spells it, which its device classes check: "lx" for
    /// "lux", the micro sign (U+00B5) for the Greek mu.</summary>
    public static string HomeAssistantUnit(string unit) => unit == "lux" ? "lx" : unit.Replace('\u03bc', '\u00b5');

    private static string Json(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
