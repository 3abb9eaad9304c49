/*
 * Defines the command line of the windowless gateway and turns its parsed values into a
 * GatewayOptions for GatewayRunner. Checking happens in two stages: validators reject single bad
 * values while parsing, then the action checks what depends on several options or on a file's
 * contents. The action builds the broker settings step by step (address, CA, user and password),
 * and a failed step writes one line to the error output and returns 1 before the runner is made.
 * Otherwise the exit code is the runner's.
 */
using System.CommandLine;
using System.Security.Cryptography;

namespace TeskSensorApp.Gateway;

/// <summary>`gateway`: the sensors' live readings into MQTT, without a window.</summary>
public static class GatewayCommand
{
    public const string Name = "gateway";

    /// <summary>The environment variable that may hold the broker's password.</summary>
    public const string PasswordVariable = "TESK_MQTT_PASSWORD";

    /// <summary>
    /// Builds the options, attaches their validators, then adds them to the command. The action's
    /// lambda captures the option objects and uses them as keys to read the values, so a new option
    /// needs its declaration, its place in the command's list and its line in the action.
    /// </summary>
    public static Command Create()
    {
        var device = new Option<string>("--device") { Description = "The device to serve: its advertised name (e.g. MORV-51C8) or its address", HelpName = "NAME|ADDRESS", Required = true };
        // The help text, the accepted names and the later lookup of the kind are all taken from
        // GatewayRadio.Offered, so they stay in step when that list changes.
        var radio = new Option<string>("--radio")
        {
            Description = "What the gateway talks to: " + string.Join(", ", GatewayRadio.Offered.Select(r => $"'{r.Name}' ({r.Help})")),
            HelpName = string.Join('|', GatewayRadio.Offered.Select(r => r.Name)),
        };
        radio.AcceptOnlyFromAmong(GatewayRadio.Offered.Select(r => r.Name!).ToArray());
        var mqtt = new Option<string>("--mqtt")
        {
            Description = "The broker: mqtt://HOST[:PORT] (default port 1883) or mqtts://HOST[:PORT] (TLS, default port 8883, checked against the system's CA store)",
            HelpName = "URI",
            DefaultValueFactory = _ => "mqtt://localhost",
        };
        var ca = new Option<string>("--mqtt-ca") { Description = "With mqtts: the private CA (PEM) the broker's certificate must chain to, instead of the system's store", HelpName = "FILE" };
        var user = new Option<string>("--mqtt-user") { Description = "The broker's user name; the password comes from --mqtt-password-file or $" + PasswordVariable, HelpName = "NAME" };
        var passwordFile = new Option<string>("--mqtt-password-file") { Description = "A file whose first line is the broker's password (never give it on the command line)", HelpName = "FILE" };
        var prefix = new Option<string>("--topic-prefix") { Description = $"The first topic levels (default: {GatewayTopics.DefaultPrefix})", HelpName = "PREFIX", DefaultValueFactory = _ => GatewayTopics.DefaultPrefix };
        var interval = new Option<double>("--interval") { Description = "The most often a state is published, in seconds (default: 1)", HelpName = "SECONDS", DefaultValueFactory = _ => 1 };
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for the trace log (default: $XDG_DATA_HOME/tesk-sensor-app)", HelpName = "DIR" };
        var configDir = new Option<string>("--config-dir") { Description = "Folder for the preferences (default: $XDG_CONFIG_HOME/tesk-sensor-app)", HelpName = "DIR" };
        var acceptTerms = new Option<bool>("--accept-terms") { Description = "Accept the terms of use (prints where to read them); otherwise they must have been accepted in the window" };
        var verbose = new Option<bool>("--verbose") { Description = "Print every trace line on standard error" };

        interval.Validators.Add(result =>
        {
            // The negated pattern also rejects NaN, which fails both comparisons. Both bounds are
            // allowed: 0.01 passes, 0.005 does not.
            if (result.GetValueOrDefault<double>() is not (>= 0.01 and <= 86400))
                result.AddError("--interval must be between 0.01 and 86400 seconds.");
        });
        prefix.Validators.Add(result =>
        {
            // WhyNotPrefix returns the reason for a refusal, or null when the prefix is usable; a
            // missing value is judged as an empty prefix.
            if (GatewayTopics.WhyNotPrefix(result.GetValueOrDefault<string>() ?? string.Empty) is { } why)
                result.AddError($"--topic-prefix: {why}.");
        });
        mqtt.Validators.Add(result =>
        {
            // Parse is run here only for its error, which it sets whenever it returns null. The
            // action parses the same text again to get the settings.
            if (BrokerSettings.Parse(result.GetValueOrDefault<string>() ?? string.Empty, out var error) is null)
                result.AddError(error!);
        });
        device.Validators.Add(result =>
        {
            if (string.IsNullOrWhiteSpace(result.GetValueOrDefault<string>()))
                result.AddError("--device needs the name or the address of a device.");
        });
        foreach (var file in (Option<string>[])[ca, passwordFile])
        {
            file.Validators.Add(result =>
            {
                // Checks existence only, and a folder does not count as a file. Whether the
                // contents can be read and used is found out in the action.
                var path = result.GetValueOrDefault<string>();
                if (!File.Exists(path))
                    result.AddError($"{result.Option.Name}: no such file: {path}");
            });
        }

        var command = new Command(Name, "Publish a device's live readings to an MQTT broker, with Home Assistant discovery, without a window; runs until SIGINT or SIGTERM")
        {
            device, radio, mqtt, ca, user, passwordFile, prefix, interval, dataDir, configDir, acceptTerms, verbose,
        };
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            // The validator has already refused an address that does not parse, so the result is
            // taken as non-null and the error is ignored.
            var broker = BrokerSettings.Parse(parse.GetValue(mqtt)!, out _)!;
            if (parse.GetValue(ca) is { } caFile)
            {
                if (!broker.UseTls)
                {
                    error.WriteLine("--mqtt-ca needs an mqtts:// broker.");
                    return 1;
                }
                try
                {
                    // The loaded certificates are discarded: this is a trial run, so that an
                    // unusable file is reported now, before the gateway starts. Only the path is
                    // kept.
                    MqttGatewayPublisher.LoadAuthorities(caFile);
                }
                catch (Exception ex) when (ex is InvalidDataException or CryptographicException or IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"--mqtt-ca: {caFile} holds no usable certificate: {ex.Message}");
                    return 1;
                }
                // Stored as an absolute path, so that it names the same file even if the working
                // directory changes later.
                broker = broker with { CaFile = Path.GetFullPath(caFile) };
            }
            // A returned text is an error message; null means success, with or without a password.
            if (ReadPassword(parse.GetValue(passwordFile), out var password) is { } passwordError)
            {
                error.WriteLine(passwordError);
                return 1;
            }
            if (parse.GetValue(user) is { } userName)
                broker = broker with { User = userName, Password = password };
            else if (password is not null)
            {
                // Reached when a password was found but no user was named. The variable alone is
                // enough: with it set in the environment and no --mqtt-user, the command ends with
                // 1. A user without a password is accepted, and Password stays null.
                error.WriteLine($"A broker password (--mqtt-password-file or ${PasswordVariable}) needs --mqtt-user.");
                return 1;
            }
            // The device is trimmed because GatewayLink compares names exactly, so a stray blank
            // would keep the device from being found. An interval of 0.5 becomes 500 ms.
            var options = new GatewayOptions
            {
                Device = parse.GetValue(device)!.Trim(),
                Broker = broker,
                Radio = GatewayRadio.Offered.FirstOrDefault(r => r.Name == parse.GetValue(radio))?.Kind,
                TopicPrefix = parse.GetValue(prefix)!,
                Interval = TimeSpan.FromSeconds(parse.GetValue(interval)),
                DataDirectory = parse.GetValue(dataDir),
                ConfigDirectory = parse.GetValue(configDir),
                AcceptTerms = parse.GetValue(acceptTerms),
                Verbose = parse.GetValue(verbose),
            };
            // SIGINT and SIGTERM end the run in order: offline, the device let go, exit 0.
            return new GatewayRunner(options, output, error) { ListenForSignals = true }.Run(CancellationToken.None);
        });
        return command;
    }

    /// <summary>The password from the file (its first line) or else the environment; none is fine.</summary>
    private static string? ReadPassword(string? file, out string? password)
    {
        password = null;
        if (file is not null)
        {
            try
            {
                using var reader = new StreamReader(file);
                // ReadLine drops the line ending, so a file ending in a newline gives the bare
                // password. An empty file gives an empty password, not null, and so still requires
                // a user.
                password = reader.ReadLine() ?? string.Empty;
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"--mqtt-password-file: cannot read {file}: {ex.Message}";
            }
        }
        // Reached only without a password file, so the file wins over the variable. With the
        // variable unset the password stays null.
        if (Environment.GetEnvironmentVariable(PasswordVariable) is { } fromEnvironment)
            password = fromEnvironment;
        return null;
    }
}
