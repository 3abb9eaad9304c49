using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Scenic;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Model;

/// <summary>Decoders of the TESK characteristic values, all little-endian, and the end of a flash-log download.</summary>
public static partial class PelmParser
{
    private const int BulkPacketLength = 20;
    private const int BulkPacketDataOffset = 4;
    private const int BulkPacketDataLength = 16;

    public static void TryGetFirmwareStringForTesk(byte[] byteArray, TESK tesk) =>
        tesk.FirmwareVersion = Encoding.ASCII.GetString(byteArray);

    public static void TryGetModeSelection(byte[] byteArray, TESK tesk) =>
        tesk.Mode = byteArray[0] == (byte)ModeSelection.DeviceNotStarted ? ModeSelection.DeviceNotStarted : ModeSelection.ShortTemExperiment;

    /// <summary>The connection handler inspects the status record itself; the model keeps nothing of it.</summary>
    public static void TryReadGenericCommandsStatus(byte[] byteArray, TESK tesk)
    {
    }

    /// <summary>Keeps the record itself (no copy), so edits and write-back act on the bytes as read.</summary>
    public static void TryReadSteConfigParameters(byte[] byteArray, TESK tesk)
    {
        tesk.SteConfigDataReceived = byteArray;
        var enabled = byteArray[Constants.STEConfigParameters.SensorEnableDisableIndex];
        tesk.IsAcceleroMeterSelected = Has(enabled, SensorEnableMaskValue.AcceleroMeterMask);
        tesk.IsMagnetoMeterSelected = Has(enabled, SensorEnableMaskValue.MagnetometerMask);
        tesk.IsLightSelected = Has(enabled, SensorEnableMaskValue.LightSensorMask);
        tesk.IsTemperatureSelected = Has(enabled, SensorEnableMaskValue.TemperatureMask);

        var rates = byteArray[Constants.STEConfigParameters.OutputDataRatesIndex];
        tesk.OutputDataRate.AcceleroMeterDataRate = (AccelerometerOdr)(rates & 0x0F);
        tesk.OutputDataRate.LightSensorDataRate = (LightSensorOdr)(rates >> 4);

        var toFlash = byteArray[Constants.STEConfigParameters.SensorRawValuesToFlashIndex];
        tesk.IsAcceleroMeterLogEnabled = Has(toFlash, SensorEnableMaskValue.AcceleroMeterMask);
        tesk.IsMagnetoMeterLogEnabled = Has(toFlash, SensorEnableMaskValue.MagnetometerMask);
        tesk.IsLightLogEnabled = Has(toFlash, SensorEnableMaskValue.LightSensorMask);
        tesk.IsTemperatureLogEnabled = Has(toFlash, SensorEnableMaskValue.TemperatureMask);

        Trace.Log("Available memory");
        tesk.AvailableMemory = BinaryPrimitives.ReadInt32LittleEndian(
            byteArray.AsSpan(Constants.STEConfigParameters.FreeBytesIndex, Constants.STEConfigParameters.FreeBytesLength));
        Trace.Log("is:" + tesk.AvailableMemory.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Statistics of one measurement window. A short record reads its missing 2-byte fields
    /// as 0; a missing 4-byte field, flags or run byte is an error.</summary>
    public static void TryReadSteResults(byte[] byteArray, TESK tesk)
    {
        Trace.Log(ByteParser.ToHex("Trying to read data of ", byteArray));
        var payload = byteArray.AsSpan();
        var accelerometer = tesk.AccelerometerSensor;
        accelerometer.XAxisMean.Value = Mean(payload, 0);
        accelerometer.YAxisMean.Value = Mean(payload, 2);
        accelerometer.ZAxisMean.Value = Mean(payload, 4);
        accelerometer.XAxisVariance.Value = BinaryPrimitives.ReadInt32LittleEndian(payload.Slice(6, 4)) / 100;
        accelerometer.YAxisVariance.Value = BinaryPrimitives.ReadInt32LittleEndian(payload.Slice(10, 4)) / 100;
        accelerometer.ZAxisVariance.Value = BinaryPrimitives.ReadInt32LittleEndian(payload.Slice(14, 4)) / 100;
        tesk.TemperatureSensor.Celsius.Value = Int16(payload, 18) * 0.0078125f;
        tesk.LightSensor.Lux.Value = BinaryPrimitives.ReadInt32LittleEndian(payload.Slice(20, 4)) / 1000;
        tesk.MagnetometerSensor.XAxis.Value = (short)(Int16(payload, 24) / 16);
        tesk.MagnetometerSensor.YAxis.Value = (short)(Int16(payload, 26) / 16);
        tesk.MagnetometerSensor.ZAxis.Value = (short)(Int16(payload, 28) / 16);

        var flags = BinaryPrimitives.ReadUInt16LittleEndian(payload.Slice(30, 2));
        var violations = tesk.ThresholdViolations;
        violations.IsAccelerometerViolated = (flags & (1 << 15)) != 0;
        violations.IsMagnetometerViolated = (flags & (1 << 12)) != 0;
        violations.IsLightHighViolated = (flags & (1 << 9)) != 0;
        violations.IsLightLowViolated = (flags & (1 << 8)) != 0;
        violations.IsTemperatureHighViolated = (flags & (1 << 7)) != 0;
        violations.IsTemperatureLowViolated = (flags & (1 << 6)) != 0;

        ForgetSwitchedOffSensors(tesk);

        var running = payload[32] != 0;
        tesk.IsStreaming = running;
        tesk.IsLogging = running && (tesk.IsAcceleroMeterLogEnabled || tesk.IsLightLogEnabled || tesk.IsMagnetoMeterLogEnabled || tesk.IsTemperatureLogEnabled);
        tesk.LiveRecorder?.UpdateLiveSensorLogData();
    }

    /// <summary>A sensor the configuration switches off reports zeros, which are no reading: those
    /// values are cleared (still 0, so recordings keep their columns), and the screens show none.
    /// Before the configuration is read, and for a sensor that is on, every field counts.</summary>
    private static void ForgetSwitchedOffSensors(TESK tesk)
    {
        if (tesk.SteConfigDataReceived is null)
            return;
        var a = tesk.AccelerometerSensor;
        if (!tesk.IsAcceleroMeterSelected && a.XAxisMean.Value == 0 && a.YAxisMean.Value == 0 && a.ZAxisMean.Value == 0
            && a.XAxisVariance.Value == 0 && a.YAxisVariance.Value == 0 && a.ZAxisVariance.Value == 0)
        {
            a.XAxisMean.Clear();
            a.YAxisMean.Clear();
            a.ZAxisMean.Clear();
            a.XAxisVariance.Clear();
            a.YAxisVariance.Clear();
            a.ZAxisVariance.Clear();
        }
        if (!tesk.IsTemperatureSelected && tesk.TemperatureSensor.Celsius.Value == 0)
            tesk.TemperatureSensor.Celsius.Clear();
        if (!tesk.IsLightSelected && tesk.LightSensor.Lux.Value == 0)
            tesk.LightSensor.Lux.Clear();
        var m = tesk.MagnetometerSensor;
        if (!tesk.IsMagnetoMeterSelected && m.XAxis.Value == 0 && m.YAxis.Value == 0 && m.ZAxis.Value == 0)
        {
            m.XAxis.Clear();
            m.YAxis.Clear();
            m.ZAxis.Clear();
        }
    }

    /// <summary>One packet of a flash-log download: packet 0 gives the count, the last one (or one
    /// of erased flash) ends the download, the others are log lines. Once a download has finished,
    /// late packets are only traced, so a repeated end packet cannot write a second file; the log
    /// screen resets the status before it asks for a new download.</summary>
    public static void ReadBulkDataPacket(byte[] byteArray, TESK tesk)
    {
        Trace.Log(ByteParser.ToHex("Packet received", byteArray));
        var transfer = tesk.LogFileTransfer;
        if (transfer.Status == FileDownloadStatus.Finished)
            return;
        transfer.Status = FileDownloadStatus.Ongoing;
        if (byteArray.Length != BulkPacketLength)
            return;
        var packetNumber = BinaryPrimitives.ReadInt32LittleEndian(byteArray);
        transfer.CurrentPacketNumber = packetNumber;
        if (packetNumber == 0)
        {
            transfer.DataStream = new StringBuilder();
            transfer.NumberOfPackets = BinaryPrimitives.ReadInt32LittleEndian(byteArray.AsSpan(BulkPacketDataOffset, 4));
            return;
        }
        var last = transfer.NumberOfPackets - 1;
        var data = byteArray.AsSpan(BulkPacketDataOffset, BulkPacketDataLength);
        if (packetNumber < last)
        {
            if (!data.ContainsAnyExcept((byte)0xFF))
            {
                FinishDownload(tesk);
                return;
            }
            transfer.DataStream.Append(ByteParser.ToHex("-", data)).Append('\n');
        }
        else if (packetNumber == last)
        {
            FinishDownload(tesk);
        }
    }

    public static void ReadBulkDataTransferStatus(byte[] byteArray, TESK tesk) =>
        tesk.LogFileTransfer.Status = (FileDownloadStatus)byteArray[0];

    /// <summary>Writes the log file once per download: only an ongoing download ends here. The device
    /// name in the file name is cleaned so the file stays in the data folder. A file that cannot be
    /// written ends the download as failed, with the log kept in memory for
    /// <see cref="SaveUnsavedLog"/>.</summary>
    public static void FinishDownload(TESK tesk)
    {
        var transfer = tesk.LogFileTransfer;
        if (transfer.Status != FileDownloadStatus.Ongoing)
            return;
        var stem = Constants.TeskLogNamePrefix + DataFiles.SafeNamePart(tesk.DisplayName) + "_"
            + DataFiles.TimeStamp(EngineContext.Current.Clock.UtcNow) + "_UTC";
        transfer.Unsaved = new TESK.UnsavedLog(transfer.DataStream.ToString(), DataFiles.UniquePath(stem, ".bin"), string.Empty);
        transfer.Status = SaveUnsavedLog(transfer) ? FileDownloadStatus.Finished : FileDownloadStatus.Error;
        if (transfer.Status == FileDownloadStatus.Finished)
            Trace.Log("Download flag is finished");
    }

    /// <summary>Writes the download kept in memory to its path; true once it is saved, else the
    /// reason is kept with it and traced.</summary>
    public static bool SaveUnsavedLog(TESK.BulkDataTransfer transfer)
    {
        if (transfer.Unsaved is not { } log)
            return true;
        try
        {
            AtomicFile.WriteAllText(log.Path, log.Text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            transfer.Unsaved = log with { Reason = ex.Message };
            Trace.Notice("The downloaded log cannot be saved to " + log.Path + ": " + ex.Message);
            return false;
        }
        transfer.Unsaved = null;
        Trace.Log(log.Path);
        return true;
    }

    public static void ResetBulkDataTransferStatus(TESK tesk)
    {
        tesk.LogFileTransfer.Status = FileDownloadStatus.Idle;
        Trace.Log("Now reseting to idle");
    }

    private static bool Has(byte value, SensorEnableMaskValue mask) => (value & (byte)mask) != 0;

    private static short Int16(ReadOnlySpan<byte> payload, int offset) =>
        ByteParser.TryGetInt16(ByteParser.Field(payload, offset, 2), preventReverse: true);

    private static short Mean(ReadOnlySpan<byte> payload, int offset) => (short)(Int16(payload, offset) * 0.1);
}
