using System.Text;
using Tmds.DBus.Protocol;

namespace TeskSensorApp.Plugins.BlueZ;

/// <summary>Rebuilds a device's advertisement bytes from what BlueZ kept of them, as the
/// advertising structures (length, type, data) a phone's scanner hands over: flags first, then
/// manufacturer data, the service lists, service data, transmit power and the name. A device
/// that puts flags and its manufacturer data first (as TESK and MORV do) gets back its own
/// bytes at their own offsets, so readers of fixed offsets work on both, whatever BlueZ lists in
/// UUIDs (it adds the services it learnt over GATT, which the device never advertised).</summary>
public static class BlueZAdvertisement
{
    private const byte Flags = 0x01, Uuids16 = 0x03, Uuids32 = 0x05, Uuids128 = 0x07, CompleteName = 0x09, TxPower = 0x0A;
    private const byte ServiceData16 = 0x16, ServiceData32 = 0x20, ServiceData128 = 0x21, ManufacturerData = 0xFF;

    /// <summary>LE general discoverable, no BR/EDR: what every device found by LE discovery
    /// advertises, for daemons too old to report the flags they received.</summary>
    public const byte LeOnlyGeneralDiscoverable = 0x06;

    private const string BaseUuidTail = "-0000-1000-8000-00805f9b34fb";

    public static byte[] Build(Dictionary<string, VariantValue>? device)
    {
        var bytes = new List<byte>(31);
        Add(bytes, Flags, device.Bytes("AdvertisingFlags") is { Length: > 0 } flags ? flags : [LeOnlyGeneralDiscoverable]);

        foreach (var (key, data) in device.ByteEntries("ManufacturerData"))
            if (key.Type == VariantValueType.UInt16)
                Add(bytes, ManufacturerData, [(byte)key.GetUInt16(), (byte)(key.GetUInt16() >> 8), .. data]);
        var uuids = device.Strings("UUIDs").Select(Parse).OfType<byte[]>().ToList();
        foreach (var (type, size) in (ReadOnlySpan<(byte, int)>)[(Uuids16, 2), (Uuids32, 4), (Uuids128, 16)])
        {
            var list = uuids.Where(u => u.Length == size).SelectMany(u => u).ToArray();
            if (list.Length > 0)
                Add(bytes, type, list);
        }
        foreach (var (key, data) in device.ByteEntries("ServiceData"))
        {
            if (key.Type == VariantValueType.String && Parse(key.GetString()) is { } uuid)
                Add(bytes, uuid.Length switch { 2 => ServiceData16, 4 => ServiceData32, _ => ServiceData128 }, [.. uuid, .. data]);
        }
        if (device.Int16("TxPower") is { } power)
            Add(bytes, TxPower, [(byte)(sbyte)Math.Clamp(power, sbyte.MinValue, sbyte.MaxValue)]);
        if (device.String("Name") is { Length: > 0 } name)
            Add(bytes, CompleteName, Encoding.UTF8.GetBytes(name));
        return bytes.ToArray();
    }

    /// <summary>A UUID in its shortest over-the-air form, little-endian: 2 or 4 bytes when it
    /// lies on the Bluetooth base UUID, else 16; null when the text is no UUID.</summary>
    public static byte[]? Parse(string text)
    {
        if (!Guid.TryParseExact(text, "D", out var guid))
            return null;
        var big = guid.ToByteArray(bigEndian: true);
        if (text.EndsWith(BaseUuidTail, StringComparison.OrdinalIgnoreCase))
        {
            var shortForm = big[..4];
            Array.Reverse(shortForm);
            return shortForm[2] == 0 && shortForm[3] == 0 ? shortForm[..2] : shortForm;
        }
        Array.Reverse(big);
        return big;
    }

    // One structure; data beyond what its length byte can carry is cut.
    private static void Add(List<byte> bytes, byte type, ReadOnlySpan<byte> data)
    {
        data = data[..Math.Min(data.Length, 254)];
        bytes.Add((byte)(data.Length + 1));
        bytes.Add(type);
        bytes.AddRange(data);
    }
}
