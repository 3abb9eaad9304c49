using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Core;

// The send path: every read and write is queued and handed to the commander at once; completions
// remove what is still queued for their characteristic.
public partial class BluetoothLeMessageHandler
{
    private readonly BluetoothMessageCommandQueue _pendingCommands = new();

    /// <summary>Hands the oldest unsent command, if any, to the commander.</summary>
    public void ProcessCommands()
    {
        var command = _pendingCommands.TryDequeueUnsent();
        if (command is null)
            return;
        var characteristic = command.Characteristic;
        // Commands are only built for profile characteristics, which always belong to a service.
        var service = characteristic.Service!.UuidText;
        var address = _deviceModel.Address;
        if (command.IsWriteCommand)
            _commander.WriteCharacteristic(address, service, characteristic.UuidText, command.Data!, command.Length);
        else
            _commander.ReadCharacteristic(address, service, characteristic.UuidText);
        command.IsSent = true;
    }

    public void SendReadCharacteristicCommand(CharacteristicType characteristicType)
    {
        if (_profile is null)
            return;
        Trace.Log("Requesting characteristic read of :" + characteristicType);
        if (_profile.GetCharacteristicOfType(characteristicType) is not { } characteristic)
            return;
        _pendingCommands.Enqueue(new BluetoothMessageCommand(characteristic));
        ProcessCommands();
    }

    public void SendWriteCharacteristicCommand(CharacteristicType characteristicType, byte[] dataToWrite)
    {
        if (_profile is null)
            return;
        Trace.Log(ByteParser.ToHex("Setting TESK device characteristic value for " + characteristicType + "With value :", dataToWrite));
        if (_profile.GetCharacteristicOfType(characteristicType) is not { } characteristic)
            return;
        _pendingCommands.Enqueue(new BluetoothMessageCommand(characteristic, dataToWrite, dataToWrite.Length));
        ProcessCommands();
    }

    /// <summary>A completion for this characteristic: drop what is still queued for it and send the next.</summary>
    private void CompleteCommand(BluetoothLeCharacteristic characteristic)
    {
        _pendingCommands.TryRemoveLastCommandWithCharacteristic(characteristic.UUID);
        ProcessCommands();
    }
}
