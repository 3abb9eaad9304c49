using System.Text;

namespace TeskSensorApp.Simulation;

/// <summary>Download state of the bulk transfer, as the status characteristic reports it.</summary>
public enum TransferStatus : byte
{
    Idle = 0,
    Ongoing = 1,
    Finished = 2,
    Error = 3,
}

/// <summary>A simulated TESK condition-monitoring sensor: mode selection (it starts "not
/// started"), generic commands answered by a status record, the STE configuration record,
/// STE results every window with violation flags from the configured thresholds, a flash log
/// written while the experiment runs with logging enabled, erase, and the bulk transfer.</summary>
public sealed class SimulatedTesk : SimulatedPeripheral
{
    public const string NamePrefix = "TESK-";
    public const string DeviceInformationService = SimulatedMorv.DeviceInformationService;
    public const string FirmwareRevision = SimulatedMorv.FirmwareRevision;
    public const string SettingsService = "02a65821-0000-1000-2000-e7a2e7a2e7a2";
    public const string ModeSelection = "02a65821-0003-1000-2000-e7a2e7a2e7a2";
    public const string GenericCommands = "02a65821-0004-1000-2000-e7a2e7a2e7a2";
    public const string DeviceName = "02a65821-0005-1000-2000-e7a2e7a2e7a2";
    public const string SteService = "02a65821-1000-1000-2000-e7a2e7a2e7a2";
    public const string SteConfiguration = "02a65821-1001-1000-2000-e7a2e7a2e7a2";
    public const string SteResultsCharacteristic = "02a65821-1002-1000-2000-e7a2e7a2e7a2";
    public const string BulkService = "02a65821-3000-1000-2000-e7a2e7a2e7a2";
    public const string BulkControl = "02a65821-3001-1000-2000-e7a2e7a2e7a2";
    public const string BulkStatus = "02a65821-3002-1000-2000-e7a2e7a2e7a2";
    public const string BulkData = "02a65821-3003-1000-2000-e7a2e7a2e7a2";

    public const byte ModeNotStarted = 255, ModeShortTermExperiment = 0;
    public const byte CommandStartFota = 16, CommandToggleSte = 32, CommandResetThresholdFlags = 33, CommandEraseFlash = 48;

    /// <summary>Rates the firmware logs at besides the configurable ones.</summary>
    public const byte MagnetometerPeriodMs = 100, TemperaturePeriodSeconds = 1;

    /// <summary>Values in a FIFO dump of the accelerometer: 32 x-y-z samples, or 96 z samples at 6400 Hz.</summary>
    public const int FifoValues = 96;

    private static readonly SimulatedGattTable Table = new SimulatedGattTable()
        .Service(DeviceInformationService, (FirmwareRevision, GattProperties.Read))
        .Service(SettingsService,
            (ModeSelection, GattProperties.Read | GattProperties.Write),
            (GenericCommands, GattProperties.Read | GattProperties.Write),
            (DeviceName, GattProperties.Write))
        .Service(SteService,
            (SteConfiguration, GattProperties.Read | GattProperties.Write),
            (SteResultsCharacteristic, GattProperties.Read | GattProperties.Notify))
        .Service(BulkService,
            (BulkControl, GattProperties.Write),
            (BulkStatus, GattProperties.Read),
            (BulkData, GattProperties.Notify));

    private readonly DateTime _poweredOn;
    private readonly TeskPhysics _physics;
    private readonly Periodic _window, _accelerometer, _magnetometer, _light, _temperature, _bulk;
    private readonly Periodic[] _tasks;
    private readonly List<byte> _receivedCommands = new();
    private int _clockBase;
    private DateTime _clockSetAt;
    private DateTime _sessionStart;
    private DateTime _windowStart;
    private int _accelerometerSamples;
    private byte[] _commandStatus = new byte[5];
    private List<byte[]> _packets = new();
    private int _packetIndex;

    public SimulatedTesk(string address, string name, int rssi, int seed, DateTime start) : base(address, name, rssi, seed, start)
    {
        _poweredOn = start;
        _physics = new TeskPhysics(seed, Random);
        _clockBase = (int)(start - DateTime.UnixEpoch).TotalSeconds;
        _clockSetAt = start;
        _window = new Periodic(EndWindow);
        _accelerometer = new Periodic(LogAccelerometer);
        _magnetometer = new Periodic(at => Log(MagnetometerRecord(at)));
        _light = new Periodic(at => Log(LightFlashRecord.FromLux(SessionTime(at), _physics.Lux(Seconds(at)))));
        _temperature = new Periodic(at => Log(new TemperatureFlashRecord(SessionTime(at), (ushort)Math.Clamp(Math.Round(_physics.Celsius(Seconds(at)) * 128), 0, ushort.MaxValue))));
        _bulk = new Periodic(SendNextPacket);
        _tasks = new[] { _window, _accelerometer, _magnetometer, _light, _temperature, _bulk };
        UpdateCommandStatus(success: true, code: 0);
    }

    public override SimulatedGattTable Gatt => Table;

    public string FirmwareVersion { get; set; } = "1.8.0";

    public byte Mode { get; private set; } = ModeNotStarted;

    public SteConfigurationRecord Configuration { get; } = SteConfigurationRecord.Factory();

    public TeskFlashLog Flash { get; } = new();

    public bool IsRunning { get; private set; }

    public bool IsLogging => Flash.IsSessionOpen;

    /// <summary>Violations seen since the experiment started or the flags were last reset.</summary>
    public SteViolations LatchedViolations { get; private set; }

    /// <summary>Violations of the last window: the alarm the advertisement shows.</summary>
    public SteViolations CurrentViolations { get; private set; }

    public SteResults LastResults { get; private set; }

    public TransferStatus TransferStatus { get; private set; }

    /// <summary>The generic command bytes received, in order.</summary>
    public IReadOnlyList<byte> ReceivedCommands => _receivedCommands;

    public TimeSpan SteWindow { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan PacketInterval { get; set; } = TimeSpan.FromMilliseconds(5);

    /// <summary>The device's clock, seconds since 1970 (set by every configuration write).</summary>
    public int UnixTime => _clockBase + (int)(Now - _clockSetAt).TotalSeconds;

    /// <summary>Puts the device in the short-term-experiment mode and starts the experiment, as
    /// a device that was set up earlier and left running.</summary>
    public void StartExperiment(DateTime at)
    {
        AdvanceTo(at);
        Mode = ModeShortTermExperiment;
        if (!IsRunning)
            Toggle(at);
    }

    /// <summary>Runs an experiment that logs the <paramref name="logged"/> sensors into the flash
    /// from <paramref name="from"/> for <paramref name="duration"/>, then stops it: a device back
    /// from a measurement, its log waiting to be downloaded.</summary>
    public void LogExperiment(DateTime from, TimeSpan duration, byte logged)
    {
        Configuration.RawToFlashMask = logged;
        StartExperiment(from);
        AdvanceTo(from + duration);
        Toggle(from + duration);
    }

    public override byte[] AdvertisementData()
    {
        byte status = (byte)((IsRunning ? 1 : 0) | (IsLogging ? 2 : 0) | (CurrentViolations != SteViolations.None ? 4 : 0));
        // Flags, then manufacturer data: company "TM", product 1 (TESK), firmware major, status, battery.
        return new byte[] { 0x02, 0x01, 0x06, 0x08, 0xFF, 0x54, 0x4D, 0x01, 0x01, status, 95, 0x00 };
    }

    protected override byte[] ReadValue(string characteristicUuid) => characteristicUuid switch
    {
        FirmwareRevision => Encoding.ASCII.GetBytes(FirmwareVersion),
        ModeSelection => new[] { Mode },
        GenericCommands => (byte[])_commandStatus.Clone(),
        SteConfiguration => Configuration.ToBytes(UnixTime, Flash.FreeBytes),
        SteResultsCharacteristic => (LastResults with { Violations = LatchedViolations, Running = IsRunning }).ToBytes(),
        BulkStatus => new[] { (byte)TransferStatus },
        _ => Array.Empty<byte>(),
    };

    protected override void WriteValue(string characteristicUuid, byte[] data, DateTime at)
    {
        switch (characteristicUuid)
        {
            case ModeSelection when data.Length > 0:
                if (data[0] == ModeNotStarted && IsRunning)
                    Toggle(at);
                Mode = data[0];
                break;
            case GenericCommands when data.Length > 0:
                Execute(data[0], at);
                break;
            case DeviceName when data.Length > 0:
                Name = NameWritten(NamePrefix, data);
                break;
            case SteConfiguration:
                if (Configuration.TryReplace(data))
                {
                    _clockBase = Configuration.UnixTime;
                    _clockSetAt = at;
                }
                break;
            case BulkControl when data.Length > 0:
                if (data[0] == 1)
                    StartTransfer(at);
                else if (data[0] == 0)
                    StopTransfer();
                break;
        }
    }

    protected override void Run(DateTime from, DateTime until)
    {
        while (true)
        {
            Periodic? next = null;
            foreach (var task in _tasks)
                if (task.Active && task.Next <= until && (next is null || task.Next < next.Next))
                    next = task;
            if (next is null)
                return;
            var at = next.Next;
            next.Next += next.Period;
            next.Action(at);
        }
    }

    protected override void OnDisconnected()
    {
        // The experiment and its logging go on without a central; a transfer does not.
        if (TransferStatus == TransferStatus.Ongoing)
            StopTransfer();
    }

    private void Execute(byte code, DateTime at)
    {
        _receivedCommands.Add(code);
        var success = code switch
        {
            CommandToggleSte when Mode == ModeShortTermExperiment => Toggle(at),
            CommandResetThresholdFlags => ResetFlags(),
            CommandEraseFlash when !IsRunning => Erase(),
            _ => false,
        };
        UpdateCommandStatus(success, code);
    }

    /// <summary>Status record: result of the last command (0 success), experiment running, code
    /// of the last command, flash empty, no threshold flag latched.</summary>
    private void UpdateCommandStatus(bool success, byte code) => _commandStatus = new byte[]
    {
        success ? (byte)0 : (byte)1,
        IsRunning ? (byte)1 : (byte)0,
        code,
        Flash.IsEmpty ? (byte)1 : (byte)0,
        LatchedViolations == SteViolations.None ? (byte)1 : (byte)0,
    };

    private bool Toggle(DateTime at)
    {
        if (IsRunning)
        {
            IsRunning = false;
            CurrentViolations = SteViolations.None;
            foreach (var task in _tasks)
                if (task != _bulk)
                    task.Active = false;
            Flash.EndSession();
            return true;
        }
        IsRunning = true;
        LatchedViolations = SteViolations.None;
        _windowStart = at;
        _window.Start(at, SteWindow);
        var logged = (byte)(Configuration.RawToFlashMask & Configuration.EnableMask & 0x0F);
        if (logged != 0 && Flash.FreeBytes > 0)
        {
            _sessionStart = at;
            _accelerometerSamples = 0;
            Flash.BeginSession(new FlashLogHeader(UnixTime, (byte)Configuration.AccelerometerRateCode, MagnetometerPeriodMs,
                (byte)(Configuration.LightRateCode == 0 ? 0 : 1), TemperaturePeriodSeconds, Configuration.RawToFlashMask));
            if ((logged & SteConfigurationRecord.Accelerometer) != 0 && SamplePeriod() is { } period)
                _accelerometer.Start(at, period * FifoSamples());
            if ((logged & SteConfigurationRecord.Magnetometer) != 0)
                _magnetometer.Start(at, TimeSpan.FromMilliseconds(MagnetometerPeriodMs));
            if ((logged & SteConfigurationRecord.Light) != 0)
                _light.Start(at, TimeSpan.FromMilliseconds(Configuration.LightRateCode == 0 ? 100 : 800));
            if ((logged & SteConfigurationRecord.Temperature) != 0)
                _temperature.Start(at, TimeSpan.FromSeconds(TemperaturePeriodSeconds));
        }
        return true;
    }

    private bool ResetFlags()
    {
        LatchedViolations = SteViolations.None;
        return true;
    }

    private bool Erase()
    {
        Flash.Erase();
        return true;
    }

    private void EndWindow(DateTime at)
    {
        var measurement = _physics.Window(Seconds(_windowStart), Seconds(at));
        _windowStart = at;
        CurrentViolations = measurement.Violations(Configuration);
        LatchedViolations |= CurrentViolations;
        LastResults = measurement.ToResults(Configuration, LatchedViolations, running: true);
        Notify(SteResultsCharacteristic, LastResults.ToBytes(), at);
    }

    private bool ZOnly => Configuration.AccelerometerRateCode == 4;

    private int FifoSamples() => ZOnly ? FifoValues : FifoValues / 3;

    /// <summary>The accelerometer sample period of the configured rate; null for a code the firmware does not know.</summary>
    private TimeSpan? SamplePeriod() => Configuration.AccelerometerRateCode is >= 0 and <= 4 and var code
        ? TimeSpan.FromTicks((long)(TimeSpan.TicksPerMillisecond * 2.5 / (1 << code)))
        : null;

    private void LogAccelerometer(DateTime at)
    {
        var period = SamplePeriod()!.Value;
        var samples = FifoSamples();
        var values = new short[FifoValues];
        var batchStart = at - period * samples;
        for (var i = 0; i < samples; i++)
        {
            var (x, y, z) = _physics.Acceleration(Seconds(_sessionStart + period * (++_accelerometerSamples)));
            if (ZOnly)
                values[i] = Tenths(z);
            else
                (values[3 * i], values[3 * i + 1], values[3 * i + 2]) = (Tenths(x), Tenths(y), Tenths(z));
        }
        Log(new AccelerometerFlashRecord(SessionTime(batchStart), values, ZOnly));
    }

    private MagnetometerFlashRecord MagnetometerRecord(DateTime at)
    {
        var (x, y, z) = _physics.MagneticField(Seconds(at));
        return new MagnetometerFlashRecord(SessionTime(at), Sixteenths(x), Sixteenths(y), Sixteenths(z));
    }

    private void Log(FlashRecord record)
    {
        if (Flash.TryAppend(record))
            return;
        // The flash is full: the experiment goes on, the logging tasks stop.
        _accelerometer.Active = _magnetometer.Active = _light.Active = _temperature.Active = false;
    }

    /// <summary>Starts sending the flash; refused while the experiment runs, and a second start
    /// during a transfer changes nothing.</summary>
    private void StartTransfer(DateTime at)
    {
        if (TransferStatus == TransferStatus.Ongoing)
            return;
        if (IsRunning)
        {
            TransferStatus = TransferStatus.Error;
            return;
        }
        _packets = Flash.ToPackets();
        _packetIndex = 0;
        TransferStatus = TransferStatus.Ongoing;
        _bulk.Start(at, PacketInterval);
    }

    private void StopTransfer()
    {
        _bulk.Active = false;
        TransferStatus = TransferStatus.Idle;
    }

    private void SendNextPacket(DateTime at)
    {
        Notify(BulkData, _packets[_packetIndex++], at);
        if (_packetIndex < _packets.Count)
            return;
        _bulk.Active = false;
        TransferStatus = TransferStatus.Finished;
    }

    private double Seconds(DateTime at) => (at - _poweredOn).TotalSeconds;

    private int SessionTime(DateTime at) => (int)(at - _sessionStart).TotalMilliseconds;

    private static short Tenths(double g) => (short)Math.Clamp(Math.Round(g * 10), short.MinValue, short.MaxValue);

    private static short Sixteenths(double microTesla) => (short)Math.Clamp(Math.Round(microTesla * 16), short.MinValue, short.MaxValue);

    private sealed class Periodic(Action<DateTime> action)
    {
        public Action<DateTime> Action { get; } = action;
        public DateTime Next { get; set; }
        public TimeSpan Period { get; private set; }
        public bool Active { get; set; }

        public void Start(DateTime at, TimeSpan period)
        {
            Period = period;
            Next = at + period;
            Active = true;
        }
    }
}
