/*
 * Turns one text message from the Bluetooth plug-in into one call on the connection handler.
 * OnBluetoothMessage records the message and passes it to Route, which splits it at the separator,
 * picks a case by the first field and checks the arguments before the handler sees them. A message
 * that fails a check is dropped with a trace line. The handler and the recorder are fields of the
 * class's other part: the handler must be set before messages count for anything, and recording
 * begins once Start has made the recorder.
 */
using System.Buffers.Text;
using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Core;

public sealed partial class BluetoothLeMessageRouter
{
    // The kind and up to four arguments; a sixth range takes whatever follows and is ignored.
    private const int MaxFields = 6;

    /// <summary>Routes one plug-in message to the connection handler. Nothing thrown while handling
    /// it leaves here: a bad message ends with a trace line and the next one is handled as usual.</summary>
    public void OnBluetoothMessage(string? message)
    {
        if (message is null)
            return;
        try
        {
            // Recorded before routing, so a message whose handling throws is still in the log. The
            // recorder is null until Start has run; messages arriving earlier are routed
            // unrecorded.
            _logRecorder?.RecordMessage(message);
            Route(message);
        }
        catch (Exception ex)
        {
            Trace.Log($"Plug-in message failed: {message}: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void Route(string message)
    {
        // Read once, so the whole message goes to one handler even if the Handler property is set
        // while it is being handled.
        var handler = _handler;
        if (handler is null)
        {
            Trace.Log("Plug-in message dropped, no connection handler: " + message);
            return;
        }
        var text = message.AsSpan();
        Span<Range> fields = stackalloc Range[MaxFields];
        // The count includes the kind: a kind with two arguments gives 3. Only the first count
        // ranges are filled, so each case checks the count before it uses an argument's range.
        var count = text.Split(fields, Constants.MessageSeparator);

        // The span is compared with the constants by content, case-sensitively, without making a
        // string of the kind.
        switch (text[fields[0]])
        {
            case Constants.CentralInitialized:
                handler.OnPluginInitialized();
                break;
            case Constants.CentralDeInitialized:
                handler.OnPluginDeInitialized();
                break;
            case Constants.CentralError:
                // The error text is optional: a bare kind (count 1) still reports an error, with
                // an empty text. Text after a further separator is not passed on.
                handler.OnPluginError(count > 1 ? Text(message[fields[1]]) : string.Empty);
                break;
            case Constants.CentralDiscoveredPeripheral:
                // Four arguments need a count of at least 5. Only the second is escaped as free
                // text; the others are passed as received.
                if (HasFields(message, count, 4))
                    handler.OnCentralDiscoveredDevice(message[fields[1]], Text(message[fields[2]]), message[fields[3]], message[fields[4]]);
                break;
            case Constants.CentralConnectedPeripheral:
                if (HasFields(message, count, 1))
                    handler.OnCentralConnectedPeripheral(message[fields[1]]);
                break;
            case Constants.CentralDisconnectedPeripheral:
                if (HasFields(message, count, 1))
                    handler.OnCentralDisconnectedDevice(message[fields[1]]);
                break;
            case Constants.CentralDiscoveredService:
                // The order matters: the field count is checked first, because fields[1] is only
                // meaningful when the split filled it. The short circuit also keeps a dropped
                // message to one trace line.
                if (HasFields(message, count, 1) && IsUuid(message, text[fields[1]]))
                    handler.OnCentralDiscoveredService(message[fields[1]]);
                break;
            case Constants.CentralDiscoveredCharacteristic:
                if (HasFields(message, count, 1) && IsUuid(message, text[fields[1]]))
                    handler.OnCentralDiscoveredCharacteristic(message[fields[1]]);
                break;
            case Constants.CentralDidReadCharacteristic:
            case Constants.CentralDidUpdateValueForCharacteristic:
                // A notification is handled exactly like a read result.
                if (HasFields(message, count, 2) && IsUuid(message, text[fields[1]]) && IsBase64(message, text[fields[2]]))
                    handler.OnCentralDidReadCharacteristic(message[fields[1]], message[fields[2]]);
                break;
            case Constants.CentralDidWriteCharacteristic:
                if (HasFields(message, count, 1) && IsUuid(message, text[fields[1]]))
                    handler.OnCentralDidWriteCharacteristic(message[fields[1]]);
                break;
            case Constants.CentralDidFailToReadCharacteristic:
            case Constants.CentralDidFailToWriteCharacteristic:
                // Both failures share one path and the kind is compared again to tell a write from
                // a read. The reason is optional: a count of 2 passes an empty text, a count of 3
                // or more passes the third field escaped.
                if (HasFields(message, count, 1) && IsUuid(message, text[fields[1]]))
                    handler.OnCentralDidFailCharacteristic(message[fields[1]], count > 2 ? Text(message[fields[2]]) : string.Empty,
                        isWrite: text[fields[0]] is Constants.CentralDidFailToWriteCharacteristic);
                break;
            case Constants.CentralLog:
                if (HasFields(message, count, 1))
                    handler.OnLog(Text(message[fields[1]]));
                break;
            default:
                // An unknown kind is not an error: the whole message, escaped, is put on the
                // device model for display.
                handler._deviceModel.DummyValuetoDisplay = "DefaultCase:" + Text(message);
                break;
        }
    }

    /// <summary>Free text from the device or the plug-in (names, errors, log lines) is shown and
    /// printed: its control and bidirectional characters travel escaped. Addresses go back to the
    /// plug-in and stay exactly as given.</summary>
    private static string Text(string field) => PrintableText.Escape(field);

    /// <summary>
    /// The arguments exclude the kind, hence the strict comparison: for 2 arguments a count of 3
    /// passes and a count of 2 is dropped. Surplus fields are accepted.
    /// </summary>
    private static bool HasFields(string message, int count, int arguments)
    {
        if (count > arguments)
            return true;
        Trace.Log("Plug-in message dropped, too few fields: " + message);
        return false;
    }

    private static bool IsUuid(string message, ReadOnlySpan<char> field)
    {
        if (BluetoothLeItem.IsUuidText(field))
            return true;
        Trace.Log("Plug-in message dropped, not a UUID: " + message);
        return false;
    }

    /// <summary>
    /// Only validates; the handler still receives the encoded text. An empty field counts as valid
    /// Base64 and passes as a value of zero bytes.
    /// </summary>
    private static bool IsBase64(string message, ReadOnlySpan<char> field)
    {
        if (Base64.IsValid(field))
            return true;
        Trace.Log("Plug-in message dropped, value is not Base64: " + message);
        return false;
    }
}
