using Tmds.DBus.Protocol;

namespace TeskSensorApp.Testing;

/// <summary>What BlueZ keeps of an advertisement: its structures parsed into the Device1
/// properties AdvertisingFlags, UUIDs, ManufacturerData, ServiceData and TxPower.</summary>
public static class AdvertisementProperties
{
    public static Dictionary<string, VariantValue> Parse(byte[] data)
    {
        var properties = new Dictionary<string, VariantValue>(StringComparer.Ordinal);
        var uuids = new List<string>();
        var manufacturer = new Dict<ushort, VariantValue>();
        var service = new Dict<string, VariantValue>();
        for (var i = 0; i + 1 < data.Length && data[i] > 0 && i + data[i] < data.Length; i += data[i] + 1)
        {
            var body = data.AsSpan(i + 2, data[i] - 1);
            switch (data[i + 1])
            {
                case 0x01:
                    properties["AdvertisingFlags"] = VariantValue.Array(body.ToArray());
                    break;
                case 0x02 or 0x03:
                    for (var j = 0; j + 1 < body.Length; j += 2)
                        uuids.Add(Uuid(body.Slice(j, 2)));
                    break;
                case 0x06 or 0x07:
                    for (var j = 0; j + 15 < body.Length; j += 16)
                        uuids.Add(Uuid(body.Slice(j, 16)));
                    break;
                case 0x0A when body.Length == 1:
                    properties["TxPower"] = VariantValue.Int16((sbyte)body[0]);
                    break;
                case 0x16 when body.Length >= 2:
                    service.Add(Uuid(body[..2]), VariantValue.Array(body[2..].ToArray()));
                    break;
                case 0xFF when body.Length >= 2:
                    manufacturer.Add((ushort)(body[0] | body[1] << 8), VariantValue.Array(body[2..].ToArray()));
                    break;
            }
        }
        if (uuids.Count > 0)
            properties["UUIDs"] = VariantValue.Array(uuids.ToArray());
        if (manufacturer.Count > 0)
            properties["ManufacturerData"] = manufacturer.AsVariantValue();
        if (service.Count > 0)
            properties["ServiceData"] = service.AsVariantValue();
        return properties;
    }

    /// <summary>The 128-bit text of a little-endian UUID of 2 or 16 bytes.</summary>
    public static string Uuid(ReadOnlySpan<byte> littleEndian)
    {
        if (littleEndian.Length == 2)
            return $"0000{littleEndian[1]:x2}{littleEndian[0]:x2}-0000-1000-8000-00805f9b34fb";
        var big = littleEndian.ToArray();
        Array.Reverse(big);
        return new Guid(big, bigEndian: true).ToString("D");
    }
}
