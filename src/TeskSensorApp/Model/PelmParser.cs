using System.Buffers.Binary;
using System.Text;
using Scenic;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Model;

/// <summary>Decoders of the device payloads, writing into the device model, and the builders of
/// the payloads the mock player sends. Errors are not caught here: they end the one message and
/// reach the caller, and what was stored before stays.</summary>
public static partial class PelmParser
{
    public const byte Message1Identifier = 1;
    public const byte Message2Identifier = 2;

    public enum BitMask
    {
        Button1 = 1,
        Button2 = 2,
    }

    private const int PelmHighPriorityLength = 12;

    /// <summary>PELM high-priority payload: six raw axes, or the device quaternion in device-side mode.</summary>
    public static void SetHighPriorityValues(byte[]? message, Pelm pelm)
    {
        if (message is null || message.Length < PelmHighPriorityLength)
            return;
        var reader = new PayloadReader(message);
        if (pelm.UseBuiltInSensorFusion)
        {
            var orientation = pelm.Orientation;
            orientation.W = reader.ReadSingle();
            orientation.X = reader.ReadSingle();
            orientation.Y = reader.ReadSingle();
            orientation.Z = reader.ReadSingle();
            return;
        }
        pelm.AccelerometerSensor.XAxis.Value = reader.ReadInt16();
        pelm.AccelerometerSensor.YAxis.Value = reader.ReadInt16();
        pelm.AccelerometerSensor.ZAxis.Value = reader.ReadInt16();
        pelm.GyroSensor.XAxis.Value = reader.ReadInt16();
        pelm.GyroSensor.YAxis.Value = reader.ReadInt16();
        pelm.GyroSensor.ZAxis.Value = reader.ReadInt16();
        pelm.CalculatePositionUsingSensorFusion();
    }

    public static void SetHighPriorityValuesForMorv(byte[] message, Pelm pelm) => UpdateHighPriorityValueForMorv(message, pelm);

    /// <summary>MORV high-priority payload, big-endian, last byte not read; gyro and two magnetometer
    /// axes are packed into 64 bits.</summary>
    public static void UpdateHighPriorityValueForMorv(byte[] message, Pelm pelm)
    {
        Trace.Log("Trying to read data of high priority");
        var payload = WithoutLastByte(message);
        int accelerometerX = ByteParser.TryGetInt32(ByteParser.Field(payload, 0, 2));
        int accelerometerY = ByteParser.TryGetInt32(ByteParser.Field(payload, 2, 2));
        int accelerometerZ = ByteParser.TryGetInt32(ByteParser.Field(payload, 4, 2));
        int a = UnsignedWord(payload, 6), b = UnsignedWord(payload, 8), c = UnsignedWord(payload, 10), d = UnsignedWord(payload, 12);
        int magnetometerZ = ByteParser.TryGetInt32(ByteParser.Field(payload, 14, 2));

        int gyroX = ByteParser.CheckForNegativeValueTwelveBit(a >> 4);
        int gyroY = ByteParser.CheckForNegativeValueTwelveBit(((a & 0xF) << 8) | (b >> 8));
        int gyroZ = ByteParser.CheckForNegativeValueTwelveBit(((b & 0xFF) << 4) | (c >> 12));
        int magnetometerX = ByteParser.CheckForNegativeValueFourteenBit(((c & 0xFFF) << 2) | (d >> 14));
        int magnetometerY = ByteParser.CheckForNegativeValueFourteenBit(d & 0x3FFF);

        pelm.MagnetometerSensor.XAxis.Value = (short)magnetometerX;
        pelm.MagnetometerSensor.YAxis.Value = (short)magnetometerY;
        pelm.MagnetometerSensor.ZAxis.Value = (short)magnetometerZ;
        pelm.AccelerometerSensor.XAxis.Value = (short)accelerometerX;
        pelm.AccelerometerSensor.YAxis.Value = (short)accelerometerY;
        pelm.AccelerometerSensor.ZAxis.Value = (short)accelerometerZ;
        pelm.GyroSensor.XAxis.Value = (short)gyroX;
        pelm.GyroSensor.YAxis.Value = (short)gyroY;
        pelm.GyroSensor.ZAxis.Value = (short)gyroZ;
        pelm.CalculatePositionUsingSensorFusion();
        pelm.LiveRecorder?.UpdateLiveSensorLogData();
    }

    /// <summary>MORV low-priority payload, big-endian, last byte not read.</summary>
    public static void SetLowPriorityValuesForMorv(byte[] message, Pelm pelm)
    {
        var payload = WithoutLastByte(message);
        if (payload.Length < 2)
            throw new ArgumentException("A low-priority payload needs at least 3 bytes.", nameof(message));
        pelm.Environment.Temperature.Value = ByteParser.TryGetInt32(ByteParser.Field(payload, 0, 2)) / 10f;
        pelm.Environment.Humidity.Value = checked((short)ByteParser.TryGetUInt32(ByteParser.Field(payload, 2, 2), false)) / 100f;
        pelm.Environment.Pressure.Value = checked((int)ByteParser.TryGetUInt32From32(ByteParser.Field(payload, 4, 4))) / 100f;
        pelm.NoiseSensor.DbSpl.Value = ByteParser.TryGetInt32(ByteParser.Field(payload, 8, 2));
        pelm.LightSensor.Lux.Value = checked((int)ByteParser.TryGetUInt32From32(ByteParser.Field(payload, 10, 4)));
        pelm.LiveRecorder?.UpdateLiveSensorLogData();
    }

    /// <summary>Battery level in percent as the device sends it; an absent value is ignored.</summary>
    public static void SetBatteryStatus(byte[]? message, Pelm pelm)
    {
        if (message is not null)
            pelm.BatteryStatus.Value = message[0];
    }

    public static void TryGetFirmwareStringForMorv(byte[] byteArray, Pelm pelm)
    {
        pelm.FirmwareVersion = Encoding.ASCII.GetString(byteArray);
        UpdateSettingsDialog(pelm);
    }

    /// <summary>The MORV device-state record: stores it, decodes it and marks the device ready.</summary>
    public static void SetNotificationStatus(byte[]? message, Pelm pelm)
    {
        pelm.NotificationArray = message;
        UpdateSensorsStatus(pelm);
        if (!pelm.IsAcceleroMeterSelected && !pelm.IsGyroScopeSelected && !pelm.IsMagnetoMeterSelected && !pelm.IsEnvironmentSelected)
            ToastMessage.ShowToast(Constants.Messages.NoSensorsEnabled, 8);
        pelm.BluetoothState = BluetoothLeDeviceState.ReadyForNotifications;
        UpdateSettingsDialog(pelm);
    }

    public static void UpdateSensorsStatus(Pelm pelm)
    {
        var state = pelm.NotificationArray ?? throw new InvalidOperationException("The device has not reported its state.");
        pelm.IsAcceleroMeterSelected = Bit(state[Constants.SensorSelectionByteIndex], Constants.AcceleroMeterBitIndex);
        pelm.IsGyroScopeSelected = Bit(state[Constants.SensorSelectionByteIndex], Constants.GyroMeterBitIndex);
        pelm.IsMagnetoMeterSelected = Bit(state[Constants.SensorSelectionByteIndex], Constants.MagnetoMeterBitIndex);
        pelm.IsEnvironmentSelected = Bit(state[Constants.SensorSelectionByteIndex], Constants.EnvironmentalBitIndex);
        pelm.RefreshRateIndex = state[Constants.RefereshRateValueIndex];
        pelm.IsStreaming = Bit(state[Constants.DeviceStateByteIndex], Constants.StreamingBitIndex);
    }

    /// <summary>A MORV device still in its default state opens the settings on its own once both its
    /// firmware text and its state record are known.</summary>
    public static void UpdateSettingsDialog(Pelm pelm)
    {
        if (pelm.DisplayName != Constants.MorvDefaultName || string.IsNullOrEmpty(pelm.FirmwareVersion) || pelm.NotificationArray is null)
            return;
        ViewLookup.OpenSettingsIfClosed();
    }

    public static byte[] ToHighPriorityMessage(Pelm pelm)
    {
        if (pelm.UseBuiltInSensorFusion)
        {
            var orientation = pelm.Orientation;
            return new PayloadWriter(16).Single(orientation.W).Single(orientation.X).Single(orientation.Y).Single(orientation.Z).Bytes;
        }
        var writer = new PayloadWriter(PelmHighPriorityLength);
        WriteAxes(writer, pelm.AccelerometerSensor);
        WriteAxes(writer, pelm.GyroSensor);
        return writer.Bytes;
    }

    public static byte[] ToLowPriorityMessage1(Pelm pelm)
    {
        byte buttons = 0;
        if (pelm.IsButton1Pressed)
            buttons |= (byte)BitMask.Button1;
        if (pelm.IsButton2Pressed)
            buttons |= (byte)BitMask.Button2;
        return new PayloadWriter(23)
            .Byte(Message1Identifier)
            .UInt32(Convert.ToUInt32(pelm.LightSensor.Lux.Value * 1000))
            .Single(pelm.NoiseSensor.DbSpl.Value)
            .UInt32(Convert.ToUInt32(pelm.Environment.Pressure.Value))
            .Single(pelm.Environment.Temperature.Value)
            .UInt32(Convert.ToUInt32(pelm.Environment.Humidity.Value))
            .Byte(pelm.IsSdCardInserted.Value)
            .Byte(buttons)
            .Bytes;
    }

    public static byte[] ToLowPriorityMessage2(Pelm pelm)
    {
        byte leds = 0;
        for (int i = 0; i < Pelm.LedCount; i++)
        {
            if (pelm.Leds[i].IsOn)
                leds |= (byte)(1 << i);
        }
        var current = pelm.ElectricCurrentSensor;
        var magnetometer = pelm.MagnetometerSensor;
        var writer = new PayloadWriter(pelm.UseBuiltInSensorFusion ? 19 : 13)
            .Byte(Message2Identifier)
            .Int16(magnetometer.XAxis.Value)
            .Int16(magnetometer.YAxis.Value)
            .Int16(magnetometer.ZAxis.Value)
            .Int16(magnetometer.Resistance.Value)
            .Byte(leds)
            .UInt16(Convert.ToUInt16(current.Potential.Value))
            .Byte(current.IsAttached ? (byte)1 : (byte)0);
        if (pelm.UseBuiltInSensorFusion)
            WriteAxes(writer, pelm.AccelerometerSensor);
        return writer.Bytes;
    }

    private static void WriteAxes(PayloadWriter writer, ThreeAxisSensor sensor) =>
        writer.Int16(sensor.XAxis.Value).Int16(sensor.YAxis.Value).Int16(sensor.ZAxis.Value);

    /// <summary>The payload without its trailing byte, which MORV devices send but nothing reads;
    /// an empty payload has no such byte and is an error.</summary>
    private static ReadOnlySpan<byte> WithoutLastByte(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length == 0)
            throw new ArgumentException("The payload is empty.", nameof(message));
        return message.AsSpan(0, message.Length - 1);
    }

    private static int UnsignedWord(ReadOnlySpan<byte> payload, int offset) =>
        ByteParser.TryGetInt32(ByteParser.TryGetUInt32(ByteParser.Field(payload, offset, 2), false));

    private static bool Bit(byte value, int bitIndex) => (value & (1 << bitIndex)) != 0;

    /// <summary>Little-endian fields read one after another; running out of bytes is an end-of-data error.</summary>
    private ref struct PayloadReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _position;

        public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Next(2));
        public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Next(4));

        private ReadOnlySpan<byte> Next(int width)
        {
            if (_position + width > _data.Length)
                throw new EndOfStreamException("The payload ends before its next field.");
            var field = _data.Slice(_position, width);
            _position += width;
            return field;
        }
    }

    /// <summary>Little-endian fields written one after another into a payload of known length.</summary>
    private sealed class PayloadWriter(int length)
    {
        private int _position;

        public byte[] Bytes { get; } = new byte[length];

        public PayloadWriter Byte(byte value)
        {
            Bytes[_position++] = value;
            return this;
        }

        public PayloadWriter Int16(short value)
        {
            BinaryPrimitives.WriteInt16LittleEndian(Next(2), value);
            return this;
        }

        public PayloadWriter UInt16(ushort value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(Next(2), value);
            return this;
        }

        public PayloadWriter UInt32(uint value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(Next(4), value);
            return this;
        }

        public PayloadWriter Single(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(Next(4), value);
            return this;
        }

        private Span<byte> Next(int width)
        {
            var field = Bytes.AsSpan(_position, width);
            _position += width;
            return field;
        }
    }
}
