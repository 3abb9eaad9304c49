using System.Diagnostics;
using TeskSensorApp.Testing;

namespace TeskSensorApp.Tests.Gateway;

/// <summary>`TeskSensorApp gateway` as a service manager runs it: a process of its own, the
/// password in the environment or a file, stopped by SIGTERM.</summary>
public sealed class GatewayProcessTests : IDisposable
{
    private const string User = "gateway";
    private const string Password = "correct-horse-5b1e";

    private readonly string _folder = Directory.CreateTempSubdirectory("tesk-gateway-process-").FullName;

    [Fact]
    public async Task Sigterm_publishes_offline_and_exits_zero()
    {
        using var broker = MosquittoBroker.Start(new Dictionary<string, string> { [User] = Password });
        await using var probe = await MqttProbe.ConnectAsync(broker, user: User, password: Password);
        using var gateway = Start(broker, ["--mqtt-user", User], new Dictionary<string, string> { ["TESK_MQTT_PASSWORD"] = Password });

        await probe.WaitForAsync("tesk-sensor-app/TESK-7B02/availability", "online");
        await probe.WaitForAsync("tesk-sensor-app/TESK-7B02/state");
        Terminate(gateway);
        Assert.True(gateway.WaitForExit(TimeSpan.FromSeconds(30)), "the gateway ends after SIGTERM");
        var output = await gateway.StandardOutput.ReadToEndAsync();

        Assert.Equal(0, gateway.ExitCode);
        await probe.WaitForAsync("tesk-sensor-app/TESK-7B02/availability", "offline");
        Assert.Contains("Connected to TESK-7B02 (D7:1A:09:7B:02:03)", output);
        Assert.EndsWith("Stopped\n", output);
        Assert.DoesNotContain(Password, output + await gateway.StandardError.ReadToEndAsync() + TraceLog());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_wrong_password_ends_with_a_clear_error_and_a_non_zero_exit(bool fromFile)
    {
        const string wrong = "wrong-battery-staple-77";
        using var broker = MosquittoBroker.Start(new Dictionary<string, string> { [User] = Password });
        var passwordFile = Path.Combine(_folder, "password");
        File.WriteAllText(passwordFile, wrong + "\n");
        using var gateway = fromFile
            ? Start(broker, ["--mqtt-user", User, "--mqtt-password-file", passwordFile])
            : Start(broker, ["--mqtt-user", User], new Dictionary<string, string> { ["TESK_MQTT_PASSWORD"] = wrong });

        Assert.True(gateway.WaitForExit(TimeSpan.FromSeconds(30)), "the gateway gives up on a refused login");
        var error = await gateway.StandardError.ReadToEndAsync();
        var output = await gateway.StandardOutput.ReadToEndAsync();

        Assert.Equal(5, gateway.ExitCode);
        Assert.Contains($"The broker {broker.Uri} as {User} refused the login (NotAuthorized): check --mqtt-user and the password.", error);
        Assert.DoesNotContain(wrong, output + error + TraceLog());
    }

    [Theory]
    [InlineData("--mqtt", "mqtt://gateway:secret@localhost", "--mqtt takes no user or password in the address")]
    [InlineData("--mqtt", "http://localhost", "--mqtt needs mqtt://HOST[:PORT] or mqtts://HOST[:PORT]")]
    [InlineData("--interval", "0", "--interval must be between 0.01 and 86400 seconds.")]
    [InlineData("--topic-prefix", "sensors/#", "holds a wildcard")]
    [InlineData("--topic-prefix", "sensors/", "has an empty level")]
    [InlineData("--mqtt-ca", "/nonexistent/ca.pem", "--mqtt-ca: no such file: /nonexistent/ca.pem")]
    public async Task Bad_options_are_refused_before_anything_starts(string option, string value, string message)
    {
        using var gateway = Launch(["gateway", "--device", "MORV-51C8", "--radio", "simulated", option, value, "--data-dir", _folder, "--config-dir", _folder]);
        Assert.True(gateway.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(0, gateway.ExitCode);
        Assert.Contains(message, await gateway.StandardError.ReadToEndAsync());
    }

    [Fact]
    public async Task A_ca_file_without_a_certificate_is_refused_before_anything_starts()
    {
        var ca = Path.Combine(_folder, "ca.pem");
        File.WriteAllText(ca, "-----BEGIN NOTHING-----\nAAAA\n-----END NOTHING-----\n");
        using var gateway = Launch(["gateway", "--device", "MORV-51C8", "--radio", "simulated", "--mqtt", "mqtts://localhost", "--mqtt-ca", ca,
            "--data-dir", _folder, "--config-dir", _folder]);
        Assert.True(gateway.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, gateway.ExitCode);
        Assert.StartsWith($"--mqtt-ca: {ca} holds no usable certificate: ", await gateway.StandardError.ReadToEndAsync());
    }

    [Fact]
    public async Task Without_accepted_terms_the_gateway_says_where_to_read_them_and_stops()
    {
        using var gateway = Launch(["gateway", "--device", "MORV-51C8", "--radio", "simulated", "--data-dir", _folder, "--config-dir", _folder]);
        Assert.True(gateway.WaitForExit(TimeSpan.FromSeconds(30)));
        var terms = Path.Combine(_folder, "terms-of-use.txt");
        Assert.Equal(2, gateway.ExitCode);
        Assert.Contains($"The terms of use have not been accepted. Read them in {terms}, then accept them in the window or start the gateway with --accept-terms.",
            await gateway.StandardError.ReadToEndAsync());
        var text = File.ReadAllText(terms);
        Assert.StartsWith("Terms of use of the TESK Sensor App", text);
        Assert.DoesNotContain("<size", text);
    }

    [Fact]
    public async Task Help_lists_the_gateways_options()
    {
        using var gateway = Launch(["gateway", "--help"]);
        Assert.True(gateway.WaitForExit(TimeSpan.FromSeconds(30)));
        var help = await gateway.StandardOutput.ReadToEndAsync();
        Assert.Equal(0, gateway.ExitCode);
        foreach (var option in new[] { "--device", "--radio", "--mqtt", "--mqtt-ca", "--mqtt-user", "--mqtt-password-file", "--topic-prefix", "--interval", "--data-dir", "--config-dir", "--accept-terms" })
            Assert.Contains(option + " ", help);
        Assert.DoesNotContain("--mqtt-password ", help);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind harms nobody.
        }
    }

    private string TraceLog() => File.Exists(Path.Combine(_folder, "trace.log")) ? File.ReadAllText(Path.Combine(_folder, "trace.log")) : string.Empty;

    private Process Start(MosquittoBroker broker, string[] extra, IReadOnlyDictionary<string, string>? environment = null) =>
        Launch(["gateway", "--device", "TESK-7B02", "--radio", "simulated", "--mqtt", broker.Uri, "--interval", "0.2", "--data-dir", _folder, "--config-dir", _folder,
            "--accept-terms", .. extra], environment);

    private static Process Launch(string[] arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TeskSensorApp.dll"));
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment.Remove("TESK_MQTT_PASSWORD");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        return Process.Start(start) ?? throw new InvalidOperationException("The gateway did not start.");
    }

    /// <summary>SIGTERM, as systemd stops a service.</summary>
    private static void Terminate(Process process)
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }
}
