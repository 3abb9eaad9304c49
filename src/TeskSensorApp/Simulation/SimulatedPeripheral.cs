using System.Text;

namespace TeskSensorApp.Simulation;

/// <summary>Where a connected peripheral sends what it does on its own: notifications of
/// subscribed characteristics and the end of the link.</summary>
public interface IPeripheralLink
{
    void Notify(SimulatedPeripheral source, string characteristicUuid, byte[] value, DateTime at);

    /// <summary>The peripheral ended the link itself (reset, power loss).</summary>
    void Dropped(SimulatedPeripheral source, DateTime at);
}

/// <summary>One advertisement as a scanner receives it.</summary>
public readonly record struct Advertisement(DateTime At, string Address, string Name, int Rssi, byte[] Data);

/// <summary>A simulated BLE peripheral: it advertises while not connected (with a wandering
/// signal strength and spells of silence), exposes a GATT table, answers reads and writes and
/// sends notifications on its own clock. All randomness comes from one seeded generator, so a
/// run is repeated exactly under the same seed and the same clock.</summary>
public abstract class SimulatedPeripheral
{
    public const int MinimumRssi = -95;
    public const int MaximumRssi = -35;

    private readonly HashSet<string> _subscriptions = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(DateTime From, DateTime Until)> _silences = new();
    private int _typicalRssi;
    private IPeripheralLink? _link;
    private DateTime _nextAdvertisement;
    private DateTime _nextRandomSilence;
    private DateTime _now;
    // Radio and physics draw from separate generators, so the values a device measures do not
    // depend on how often someone listened to its advertisements.
    private readonly Random _radio;

    protected SimulatedPeripheral(string address, string name, int rssi, int seed, DateTime start)
    {
        Address = address;
        Name = name;
        Rssi = _typicalRssi = Math.Clamp(rssi, MinimumRssi, MaximumRssi);
        _radio = new Random(seed);
        Random = new Random(unchecked(seed * 7919 + 1));
        _now = start;
        _nextAdvertisement = start + TimeSpan.FromMilliseconds(_radio.Next(0, (int)AdvertisingInterval.TotalMilliseconds));
        _nextRandomSilence = start + TimeSpan.FromSeconds(_radio.Next(15, 45));
    }

    public string Address { get; }

    /// <summary>The advertised name.</summary>
    public string Name { get; protected set; }

    /// <summary>Signal strength of the last advertisement, dBm.</summary>
    public int Rssi { get; private set; }

    /// <summary>The level the signal strength wanders around: how far the device stands from the
    /// scanner. Setting it carries the device there; its signal drifts to the new level.</summary>
    public int TypicalRssi
    {
        get => _typicalRssi;
        set => _typicalRssi = Math.Clamp(value, MinimumRssi, MaximumRssi);
    }

    public abstract SimulatedGattTable Gatt { get; }

    public bool IsConnected => _link is not null;

    /// <summary>Whether the peripheral falls silent now and then on its own (on by default).</summary>
    public bool HasRandomSilences { get; set; } = true;

    public TimeSpan AdvertisingInterval { get; set; } = TimeSpan.FromMilliseconds(1000);

    /// <summary>The peripheral's own time: the latest moment it has been advanced to.</summary>
    public DateTime Now => _now;

    /// <summary>The generator of the measured signals; draw from it in time order only.</summary>
    protected Random Random { get; }

    /// <summary>Makes the peripheral send no advertisements for a while (out of range, asleep).</summary>
    public void GoSilent(DateTime from, TimeSpan duration) => _silences.Add((from, from + duration));

    public bool IsSilentAt(DateTime at) => _silences.Any(s => at >= s.From && at < s.Until);

    /// <summary>The raw advertisement bytes the peripheral would send now.</summary>
    public abstract byte[] AdvertisementData();

    /// <summary>Advertisements sent from the last call up to <paramref name="until"/>, in time
    /// order; none while connected or silent. Each moves the signal strength a little, drawn
    /// back towards the device's typical level, since the device stays where it is.</summary>
    public IEnumerable<Advertisement> AdvertiseUntil(DateTime until)
    {
        while (_nextAdvertisement <= until)
        {
            var at = _nextAdvertisement;
            _nextAdvertisement += AdvertisingInterval + TimeSpan.FromMilliseconds(_radio.Next(-100, 101));
            PlanRandomSilence(at);
            AdvanceTo(at);
            if (IsConnected || IsSilentAt(at))
                continue;
            Rssi = Math.Clamp(Rssi + _radio.Next(-3, 4) + (_typicalRssi - Rssi) / 4, MinimumRssi, MaximumRssi);
            yield return new Advertisement(at, Address, Name, Rssi, AdvertisementData());
        }
    }

    /// <summary>A central connected; the peripheral stops advertising.</summary>
    public void Connect(IPeripheralLink link, DateTime at)
    {
        AdvanceTo(at);
        _link = link;
        _subscriptions.Clear();
        OnConnected();
    }

    /// <summary>The link ended (the central disconnected or the radio lost it).</summary>
    public void Disconnect(DateTime at)
    {
        AdvanceTo(at);
        _link = null;
        _subscriptions.Clear();
        OnDisconnected();
    }

    /// <summary>Ends the link from the peripheral's side, for instance on a reset.</summary>
    protected void DropLink(DateTime at)
    {
        var link = _link;
        if (link is null)
            return;
        Disconnect(at);
        link.Dropped(this, at);
    }

    public void Subscribe(string characteristicUuid, DateTime at)
    {
        AdvanceTo(at);
        if (Gatt.Find(characteristicUuid)?.Allows(GattProperties.Notify) == true)
            _subscriptions.Add(characteristicUuid);
    }

    public void Unsubscribe(string characteristicUuid, DateTime at)
    {
        AdvanceTo(at);
        _subscriptions.Remove(characteristicUuid);
    }

    /// <summary>The value of a readable characteristic, or null when it cannot be read.</summary>
    public byte[]? Read(string characteristicUuid, DateTime at)
    {
        AdvanceTo(at);
        var characteristic = Gatt.Find(characteristicUuid);
        return characteristic is not null && characteristic.Allows(GattProperties.Read) ? ReadValue(characteristic.Uuid) : null;
    }

    /// <summary>Writes a characteristic; false when it is not writable.</summary>
    public bool Write(string characteristicUuid, byte[] data, DateTime at)
    {
        AdvanceTo(at);
        var characteristic = Gatt.Find(characteristicUuid);
        if (characteristic is null || !characteristic.Allows(GattProperties.Write))
            return false;
        WriteValue(characteristic.Uuid, data, at);
        return true;
    }

    /// <summary>Runs the peripheral's own processes (sampling, streaming, logging) up to
    /// <paramref name="until"/>.</summary>
    public void AdvanceTo(DateTime until)
    {
        if (until <= _now)
            return;
        var from = _now;
        _now = until;
        Run(from, until);
    }

    protected abstract byte[] ReadValue(string characteristicUuid);

    protected abstract void WriteValue(string characteristicUuid, byte[] data, DateTime at);

    /// <summary>Advances the peripheral's processes over (from, until].</summary>
    protected abstract void Run(DateTime from, DateTime until);

    /// <summary>The name a device takes from a name write: the firmware keeps its kind's prefix
    /// in front of whatever the app sends.</summary>
    protected static string NameWritten(string prefix, byte[] data)
    {
        var name = Encoding.ASCII.GetString(data);
        return name.StartsWith(prefix, StringComparison.Ordinal) ? name : prefix + name;
    }

    protected virtual void OnConnected() { }

    protected virtual void OnDisconnected() { }

    /// <summary>Sends a notification when the characteristic is subscribed on a live link;
    /// true when it went out.</summary>
    protected bool Notify(string characteristicUuid, byte[] value, DateTime at)
    {
        if (_link is null || !_subscriptions.Contains(characteristicUuid))
            return false;
        _link.Notify(this, characteristicUuid, value, at);
        return true;
    }

    private void PlanRandomSilence(DateTime at)
    {
        _silences.RemoveAll(s => s.Until <= at);
        if (!HasRandomSilences || at < _nextRandomSilence)
            return;
        // Long enough for a device list to grey the entry out, short enough to come back soon.
        GoSilent(_nextRandomSilence, TimeSpan.FromSeconds(_radio.Next(5, 11)));
        _nextRandomSilence += TimeSpan.FromSeconds(_radio.Next(30, 90));
    }
}
