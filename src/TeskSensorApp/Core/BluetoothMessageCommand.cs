using TeskSensorApp.Model;

namespace TeskSensorApp.Core;

/// <summary>One pending characteristic read or write.</summary>
public class BluetoothMessageCommand
{
    /// <summary>A write of the first <paramref name="length"/> bytes of <paramref name="data"/>.</summary>
    public BluetoothMessageCommand(BluetoothLeCharacteristic characteristic, byte[] data, int length)
    {
        Characteristic = characteristic;
        Data = data;
        Length = length;
        IsWriteCommand = true;
    }

    /// <summary>A read.</summary>
    public BluetoothMessageCommand(BluetoothLeCharacteristic characteristic) => Characteristic = characteristic;

    public BluetoothLeCharacteristic Characteristic { get; set; }
    public byte[]? Data { get; set; }
    public int Length { get; set; }
    public bool IsSent { get; set; }
    public bool IsWriteCommand { get; set; }
}
