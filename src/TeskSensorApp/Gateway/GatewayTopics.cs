using System.Text;

namespace TeskSensorApp.Gateway;

/// <summary>The gateway's public interface on the broker: under the prefix, one level per device
/// with its state and availability, and Home Assistant's discovery configs.</summary>
public sealed class GatewayTopics
{
    public const string DefaultPrefix = "tesk-sensor-app";
    public const string DiscoveryPrefix = "homeassistant";
    public const string Online = "online";
    public const string Offline = "offline";

    public GatewayTopics(string prefix, string device)
    {
        if (WhyNotPrefix(prefix) is { } why)
            throw new ArgumentException(why, nameof(prefix));
        Device = Clean(device);
        DeviceRoot = $"{prefix}/{Device}";
        State = DeviceRoot + "/state";
        Availability = DeviceRoot + "/availability";
    }

    /// <summary>The device's level: its name (or address) made safe for a topic.</summary>
    public string Device { get; }

    /// <summary>The prefix and the device's level, under which its topics are.</summary>
    public string DeviceRoot { get; }

    public string State { get; }

    public string Availability { get; }

    /// <summary>The config topic of one entity (component "sensor" or "binary_sensor").</summary>
    public static string DiscoveryConfig(string component, string uniqueId) => $"{DiscoveryPrefix}/{component}/{uniqueId}/config";

    /// <summary>One topic level from a device's text: the wildcards "+" and "#", the level
    /// separator "/", white space and control characters become "_"; nothing left gives "_".</summary>
    public static string Clean(string text)
    {
        var cleaned = new StringBuilder(text.Length);
        foreach (var c in text.Trim())
            cleaned.Append(c is '+' or '#' or '/' || char.IsControl(c) || char.IsWhiteSpace(c) || char.IsSurrogate(c) ? '_' : c);
        return cleaned.Length == 0 ? "_" : cleaned.ToString();
    }

    /// <summary>Why <paramref name="prefix"/> cannot head the gateway's topics, or null: it may
    /// have several levels, but no wildcard, control character or empty level.</summary>
    public static string? WhyNotPrefix(string prefix)
    {
        if (string.IsNullOrEmpty(prefix))
            return "the topic prefix is empty";
        if (prefix.IndexOfAny(['+', '#']) >= 0 || prefix.Any(char.IsControl))
            return $"the topic prefix \"{PrintableText(prefix)}\" holds a wildcard (+ or #) or a control character";
        if (prefix.Split('/').Any(level => level.Length == 0))
            return $"the topic prefix \"{prefix}\" has an empty level (a leading, trailing or double /)";
        return null;
    }

    private static string PrintableText(string text) => Scenic.PrintableText.Escape(text);
}
