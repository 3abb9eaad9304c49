using System.Text;

namespace TeskSensorApp.Utils;

/// <summary>Writes plug-in messages the way the router reads them: the kind, then each field
/// after a <see cref="Constants.MessageSeparator"/>. The protocol has no escape, so a separator
/// inside a field (a device's name, an error text) becomes <see cref="SeparatorStandIn"/>, and
/// every later field stays where the reader looks for it.</summary>
public static class PluginMessage
{
    public const char SeparatorStandIn = '-';

    public static string Write(string kind, params ReadOnlySpan<string> fields)
    {
        if (fields.IsEmpty)
            return kind;
        var message = new StringBuilder(kind);
        foreach (var field in fields)
            message.Append(Constants.MessageSeparator).Append(field.Replace(Constants.MessageSeparator, SeparatorStandIn));
        return message.ToString();
    }
}
