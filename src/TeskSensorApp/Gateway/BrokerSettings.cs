namespace TeskSensorApp.Gateway;

/// <summary>Where the broker is and how to log in: mqtt://HOST[:PORT] or mqtts://HOST[:PORT]
/// (TLS, checked against the system's CA store or the private CA in <see cref="CaFile"/>).
/// <see cref="ToString"/> never shows the password.</summary>
public sealed record BrokerSettings(string Host, int Port, bool UseTls, string? CaFile = null, string? User = null, string? Password = null)
{
    public const int DefaultPort = 1883;
    public const int DefaultTlsPort = 8883;

    /// <summary>The broker of <paramref name="uri"/>, or the reason it is not one in <paramref name="error"/>.</summary>
    public static BrokerSettings? Parse(string uri, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("mqtt" or "mqtts") || parsed.Host.Length == 0)
        {
            error = $"--mqtt needs mqtt://HOST[:PORT] or mqtts://HOST[:PORT], not \"{Scenic.PrintableText.Escape(uri)}\"";
            return null;
        }
        if (parsed.UserInfo.Length > 0)
        {
            // A password in the address would show in the process list and the shell's history.
            error = "--mqtt takes no user or password in the address: use --mqtt-user and --mqtt-password-file";
            return null;
        }
        if (parsed.AbsolutePath is not ("" or "/") || parsed.Query.Length > 0)
        {
            error = $"--mqtt takes only a host and a port: \"{Scenic.PrintableText.Escape(uri)}\"";
            return null;
        }
        var tls = parsed.Scheme == "mqtts";
        var port = parsed.IsDefaultPort || parsed.Port < 0 ? (tls ? DefaultTlsPort : DefaultPort) : parsed.Port;
        return new BrokerSettings(parsed.IdnHost.Trim('[', ']'), port, tls);
    }

    public string Address => $"{(UseTls ? "mqtts" : "mqtt")}://{(Host.Contains(':') ? $"[{Host}]" : Host)}:{Port}";

    public override string ToString() => Address + (User is null ? string.Empty : $" as {User}");
}
