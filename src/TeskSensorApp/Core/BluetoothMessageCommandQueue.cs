namespace TeskSensorApp.Core;

/// <summary>Pending commands, newest first. A new command replaces every older one for the same
/// characteristic.</summary>
public class BluetoothMessageCommandQueue
{
    /// <summary>Newest first: index 0 holds the command enqueued last.</summary>
    internal readonly List<BluetoothMessageCommand> commandQueue = new();

    public void Enqueue(BluetoothMessageCommand command)
    {
        var uuid = command.Characteristic.UUID;
        commandQueue.RemoveAll(queued => queued.Characteristic.UUID == uuid);
        commandQueue.Insert(0, command);
    }

    /// <summary>Takes the oldest command not yet handed to the commander out of the queue.</summary>
    public BluetoothMessageCommand? TryDequeueUnsent()
    {
        for (int i = commandQueue.Count - 1; i >= 0; i--)
        {
            var command = commandQueue[i];
            if (!command.IsSent)
            {
                commandQueue.RemoveAt(i);
                return command;
            }
        }
        return null;
    }

    /// <summary>Removes the oldest command for this characteristic, if any.</summary>
    public void TryRemoveLastCommandWithCharacteristic(Guid characteristicUuid)
    {
        for (int i = commandQueue.Count - 1; i >= 0; i--)
        {
            if (commandQueue[i].Characteristic.UUID == characteristicUuid)
            {
                commandQueue.RemoveAt(i);
                return;
            }
        }
    }

    public void Clear() => commandQueue.Clear();

    public bool Any() => commandQueue.Count > 0;
}
