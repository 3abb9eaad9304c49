using System.Text;

namespace TeskSensorApp.Simulation;

/// <summary>A simulated MORV industrial sensor: battery, firmware text, the device-state record
/// (streaming bit, sensor selection, refresh rate), high- and low-priority payloads at the
/// refresh rate the record asks for, and rename followed by a reset.</summary>
public sealed class SimulatedMorv : SimulatedPeripheral
{
    public const string NamePrefix = "MORV-";
    public const string BatteryService = "0000180f-0000-1000-8000-00805f9b34fb";
    public const string BatteryLevel = "00002a19-0000-1000-8000-00805f9b34fb";
    public const string DeviceInformationService = "0000180a-0000-1000-8000-00805f9b34fb";
    public const string FirmwareRevision = "00002a26-0000-1000-8000-00805f9b34fb";
    public const string DeviceValuesService = "00007500-0000-1000-8000-00805f9b34fb";
    public const string HighPriorityValues = "00007502-0000-1000-8000-00805f9b34fb";
    public const string LowPriorityValues = "00007504-0000-1000-8000-00805f9b34fb";
    public const string DeviceState = "0000750a-0000-1000-8000-00805f9b34fb";
    public const string DeviceName = "0000750b-0000-1000-8000-00805f9b34fb";

    /// <summary>The time from a rename to the restart that drops the link.</summary>
    public static readonly TimeSpan RenameResetDelay = TimeSpan.FromMilliseconds(300);

    private static readonly SimulatedGattTable Table = new SimulatedGattTable()
        .Service(BatteryService, (BatteryLevel, GattProperties.Read))
        .Service(DeviceInformationService, (FirmwareRevision, GattProperties.Read))
        .Service(DeviceValuesService,
            (HighPriorityValues, GattProperties.Notify),
            (LowPriorityValues, GattProperties.Notify),
            (DeviceState, GattProperties.Read | GattProperties.Write),
            (DeviceName, GattProperties.Write));

    private readonly DateTime _poweredOn;
    private readonly BoardMotion _motion;
    private byte[] _stateRecord;
    private DateTime _nextSample;
    private DateTime? _resetAt;
    private string? _pendingName;
    private byte _sequence;

    public SimulatedMorv(string address, string name, int rssi, int seed, DateTime start) : base(address, name, rssi, seed, start)
    {
        _poweredOn = start;
        _motion = new BoardMotion(Random);
        _stateRecord = new MorvDeviceState(true, true, true, true, true, 2).ToBytes();
        _nextSample = start;
    }

    public override SimulatedGattTable Gatt => Table;

    public string FirmwareVersion { get; set; } = "2.3.1";

    /// <summary>Battery level in percent at power-on; it drains by one percent every ten minutes.</summary>
    public int BatteryAtPowerOn { get; set; } = 87;

    public int BatteryPercent => Math.Max(0, BatteryAtPowerOn - (int)((Now - _poweredOn).TotalMinutes / 10));

    public MorvDeviceState State => MorvDeviceState.FromBytes(_stateRecord);

    /// <summary>When set, the board streams at this interval whichever rate the device-state
    /// record asks for (the stress case of a test run; null: the record's rate).</summary>
    public TimeSpan? StreamInterval { get; set; }

    private TimeSpan? Period() => MorvDeviceState.PeriodOf(State.RefreshRateCode) is { } period ? StreamInterval ?? period : null;

    /// <summary>High-priority notifications sent so far.</summary>
    public long HighPrioritySent { get; private set; }

    /// <summary>The motion sample and environment of the last notifications sent.</summary>
    public MorvMotion LastMotion { get; private set; }
    public MorvEnvironment LastEnvironment { get; private set; }

    public override byte[] AdvertisementData() =>
        // Flags, then manufacturer data: company "TM", product 2 (MORV), battery percent.
        new byte[] { 0x02, 0x01, 0x06, 0x05, 0xFF, 0x54, 0x4D, 0x02, (byte)BatteryPercent };

    protected override byte[] ReadValue(string characteristicUuid) => characteristicUuid switch
    {
        BatteryLevel => new[] { (byte)BatteryPercent },
        FirmwareRevision => Encoding.ASCII.GetBytes(FirmwareVersion),
        DeviceState => (byte[])_stateRecord.Clone(),
        _ => Array.Empty<byte>(),
    };

    protected override void WriteValue(string characteristicUuid, byte[] data, DateTime at)
    {
        switch (characteristicUuid)
        {
            case DeviceState when data.Length >= 3:
                var before = State;
                _stateRecord = data[..3];
                // A new rate, or streaming switched on, starts the cadence afresh.
                if (State.Streaming && (!before.Streaming || before.RefreshRateCode != State.RefreshRateCode))
                    _nextSample = at + (Period() ?? TimeSpan.Zero);
                break;
            case DeviceName when data.Length > 0:
                // The firmware takes the new name and restarts under it shortly after.
                _pendingName = NameWritten(NamePrefix, data);
                _resetAt = at + RenameResetDelay;
                break;
        }
    }

    protected override void Run(DateTime from, DateTime until)
    {
        var period = Period();
        if (_resetAt is { } resetAt && resetAt <= until)
        {
            Stream(period, resetAt);
            Restart(resetAt);
        }
        Stream(period, until);
    }

    private void Stream(TimeSpan? period, DateTime until)
    {
        var state = State;
        if (!state.Streaming || period is null || !IsConnected)
        {
            // Nothing is measured on the air; the next notification follows a full period after streaming resumes.
            if (_nextSample <= until)
                _nextSample = until + (period ?? TimeSpan.Zero);
            return;
        }
        while (_nextSample <= until)
        {
            var at = _nextSample;
            var seconds = (at - _poweredOn).TotalSeconds;
            _sequence++;
            if (state.AnyMotionSensor)
            {
                var m = _motion.Sample(seconds);
                LastMotion = new MorvMotion(
                    state.Accelerometer ? m.AccelX : (short)0, state.Accelerometer ? m.AccelY : (short)0, state.Accelerometer ? m.AccelZ : (short)0,
                    state.Gyro ? m.GyroX : (short)0, state.Gyro ? m.GyroY : (short)0, state.Gyro ? m.GyroZ : (short)0,
                    state.Magnetometer ? m.MagX : (short)0, state.Magnetometer ? m.MagY : (short)0, state.Magnetometer ? m.MagZ : (short)0);
                if (Notify(HighPriorityValues, MorvPayloads.HighPriority(LastMotion, _sequence), at))
                    HighPrioritySent++;
            }
            if (state.Environment)
            {
                LastEnvironment = _motion.Environment(seconds);
                Notify(LowPriorityValues, MorvPayloads.LowPriority(LastEnvironment, _sequence), at);
            }
            _nextSample += period.Value;
        }
    }

    private void Restart(DateTime at)
    {
        _resetAt = null;
        Name = _pendingName ?? Name;
        _pendingName = null;
        DropLink(at);
    }
}
