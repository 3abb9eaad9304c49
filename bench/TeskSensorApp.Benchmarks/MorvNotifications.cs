namespace TeskSensorApp.Benchmarks;

/// <summary>MORV data characteristics and random payloads in the value ranges a device sends,
/// shared by the benchmarks that route notifications.</summary>
internal static class MorvNotifications
{
    public const string HighPriority = "00007502-0000-1000-8000-00805f9b34fb";
    public const string LowPriority = "00007504-0000-1000-8000-00805f9b34fb";

    public static byte[] RandomPayload(Random random, int length, bool lowPriority)
    {
        var payload = new byte[length];
        random.NextBytes(payload);
        if (lowPriority)
        {
            // Humidity, pressure and light within their signed ranges (top bits clear).
            payload[2] &= 0x7F;
            payload[4] &= 0x7F;
            payload[10] &= 0x7F;
        }
        return payload;
    }
}
