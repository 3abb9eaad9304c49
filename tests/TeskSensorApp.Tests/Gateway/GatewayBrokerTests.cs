using System.Globalization;
using System.Text.Json;
using TeskSensorApp.Simulation;
using TeskSensorApp.Testing;

namespace TeskSensorApp.Tests.Gateway;

/// <summary>The gateway on the simulated devices against a real Mosquitto: what a consumer such as
/// Home Assistant receives.</summary>
public sealed class GatewayBrokerTests
{
    private const string Prefix = "tesk-sensor-app";

    [Fact]
    public async Task A_morv_announces_its_sensors_to_home_assistant_and_publishes_its_readings_with_units()
    {
        using var broker = MosquittoBroker.Start();
        await using var probe = await MqttProbe.ConnectAsync(broker);
        using var gateway = RunningGateway.Start(broker.Uri, "MORV-51C8");

        await probe.WaitForAsync($"{Prefix}/MORV-51C8/availability", "online");
        var config = await probe.WaitForAsync("homeassistant/sensor/tesk_c464e351c801_temperature/config");
        Assert.Equal(config.Payload, await RetainedAsync(broker, config.Topic));
        Assert.Equal("online", await RetainedAsync(broker, $"{Prefix}/MORV-51C8/availability"));
        using (var json = JsonDocument.Parse(config.Payload))
        {
            var root = json.RootElement;
            Assert.Equal("Temperature", root.GetProperty("name").GetString());
            Assert.Equal("tesk_c464e351c801_temperature", root.GetProperty("unique_id").GetString());
            Assert.Equal($"{Prefix}/MORV-51C8/state", root.GetProperty("state_topic").GetString());
            Assert.Equal("°C", root.GetProperty("unit_of_measurement").GetString());
            Assert.Equal("temperature", root.GetProperty("device_class").GetString());
            Assert.Equal("measurement", root.GetProperty("state_class").GetString());
            Assert.Equal($"{Prefix}/MORV-51C8/availability", root.GetProperty("availability_topic").GetString());
            Assert.Equal("{{ value_json.temperature.value if value_json.temperature is defined else none }}", root.GetProperty("value_template").GetString());
            var device = root.GetProperty("device");
            Assert.Equal(["tesk_c464e351c801"], device.GetProperty("identifiers").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal("MORV-51C8", device.GetProperty("name").GetString());
            Assert.Equal("MORV", device.GetProperty("model").GetString());
            Assert.Equal("2.3.1", device.GetProperty("sw_version").GetString());
        }
        foreach (var (key, unit, deviceClass) in new (string Key, string Unit, string? DeviceClass)[] { ("humidity", "%", "humidity"), ("pressure", "hPa", "pressure"), ("illuminance", "lx", "illuminance"), ("battery", "%", "battery"), ("acceleration_z", "mg", null) })
        {
            var other = await probe.WaitForAsync($"homeassistant/sensor/tesk_c464e351c801_{key}/config");
            using var json = JsonDocument.Parse(other.Payload);
            Assert.Equal(unit, json.RootElement.GetProperty("unit_of_measurement").GetString());
            Assert.Equal(deviceClass, json.RootElement.TryGetProperty("device_class", out var cls) ? cls.GetString() : null);
        }
        // Axes are one entity each; the magnetometer's unit is spelt with the micro sign Home Assistant checks for.
        var axis = await probe.WaitForAsync("homeassistant/sensor/tesk_c464e351c801_magnetic_field_z/config");
        using (var json = JsonDocument.Parse(axis.Payload))
        {
            Assert.Equal("Magnetometer Z", json.RootElement.GetProperty("name").GetString());
            Assert.Equal("\u00b5T", json.RootElement.GetProperty("unit_of_measurement").GetString());
            Assert.False(json.RootElement.TryGetProperty("device_class", out _));
        }

        // The battery is read once the link is up: a state with it follows the first states.
        var stateMessage = await probe.WaitForAsync(m => m.Topic == $"{Prefix}/MORV-51C8/state" && m.Payload.Contains("\"battery\"", StringComparison.Ordinal),
            what: "with the battery");
        var first = await probe.WaitForAsync($"{Prefix}/MORV-51C8/state");
        using (var state = JsonDocument.Parse(first.Payload))
        {
            // The first state holds a whole sample: no zeros of readings not yet received.
            Assert.NotEqual(0, state.RootElement.GetProperty("pressure").GetProperty("value").GetDouble());
            Assert.NotEqual(0, state.RootElement.GetProperty("temperature").GetProperty("value").GetDouble());
        }
        Assert.False(stateMessage.Retained);
        var deviceTemperature = await gateway.OnFrameThreadAsync(app => app.Commander is SimulatedCommander s ? s.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress).LastEnvironment.TemperatureTenths / 10.0 : double.NaN);
        using (var state = JsonDocument.Parse(stateMessage.Payload))
        {
            var root = state.RootElement;
            var time = DateTime.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            Assert.InRange(time, stateMessage.ReceivedUtc.AddSeconds(-10), stateMessage.ReceivedUtc);
            Assert.EndsWith("Z", root.GetProperty("time").GetString());
            var temperature = root.GetProperty("temperature");
            Assert.Equal("Temperature", temperature.GetProperty("name").GetString());
            Assert.Equal("°C", temperature.GetProperty("unit").GetString());
            // The room's temperature drifts slowly: the decoded reading is the device's, give or take a drift.
            Assert.InRange(temperature.GetProperty("value").GetDouble(), deviceTemperature - 1, deviceTemperature + 1);
            Assert.Equal("hPa", root.GetProperty("pressure").GetProperty("unit").GetString());
            Assert.InRange(root.GetProperty("pressure").GetProperty("value").GetDouble(), 900, 1100);
            Assert.InRange(root.GetProperty("humidity").GetProperty("value").GetDouble(), 0, 100);
            Assert.InRange(root.GetProperty("battery").GetProperty("value").GetDouble(), 80, 87);
            Assert.Equal("lux", root.GetProperty("illuminance").GetProperty("unit").GetString());
            Assert.Equal(("Gyroscope Y", false), (root.GetProperty("angular_velocity_y").GetProperty("name").GetString(), root.GetProperty("angular_velocity_y").TryGetProperty("unit", out _)));
            // Noise levels and gyroscope counts are plain numbers: no unit is made up for them.
            Assert.Equal(("Noise", false), (root.GetProperty("sound_level").GetProperty("name").GetString(), root.GetProperty("sound_level").TryGetProperty("unit", out _)));
            Assert.False(root.TryGetProperty("alarm", out _));
        }
        Assert.Equal(0, await gateway.StopAsync());
    }

    [Fact]
    public async Task A_tesk_alarm_is_a_binary_sensor_that_goes_on_and_off_with_the_devices_threshold_flags()
    {
        using var broker = MosquittoBroker.Start();
        await using var probe = await MqttProbe.ConnectAsync(broker);
        using var gateway = RunningGateway.Start(broker.Uri, "TESK-7B02");
        const string stateTopic = $"{Prefix}/TESK-7B02/state";

        var config = await probe.WaitForAsync("homeassistant/binary_sensor/tesk_d71a097b0203_alarm/config");
        using (var json = JsonDocument.Parse(config.Payload))
        {
            var root = json.RootElement;
            Assert.Equal("problem", root.GetProperty("device_class").GetString());
            Assert.Equal("ON", root.GetProperty("payload_on").GetString());
            Assert.Equal("OFF", root.GetProperty("payload_off").GetString());
            Assert.Equal(stateTopic, root.GetProperty("state_topic").GetString());
            Assert.Equal("TESK", root.GetProperty("device").GetProperty("model").GetString());
            Assert.Equal("1.8.0", root.GetProperty("device").GetProperty("sw_version").GetString());
        }

        // A high-temperature threshold below any room's temperature trips at the next window.
        await gateway.OnFrameThreadAsync(app => Tesk(app).Configuration.TemperatureHighRaw = -40 * 128);
        var from = probe.Messages.Count;
        await probe.WaitForAsync(m => m.Topic == stateTopic && Alarm(m) == true, from, what: "with the alarm on");

        // Thresholds out of reach and the latched flags reset (as the window's reset button does): the alarm goes off.
        await gateway.OnFrameThreadAsync(app =>
        {
            Tesk(app).Configuration.TemperatureHighRaw = 85 * 128;
            Tesk(app).Configuration.LightHighRaw = int.MaxValue;
            app.Handler.RequestResetThresholdFlags();
        });
        from = probe.Messages.Count;
        var off = await probe.WaitForAsync(m => m.Topic == stateTopic && Alarm(m) == false, from, what: "with the alarm off");
        using (var state = JsonDocument.Parse(off.Payload))
        {
            var temperature = state.RootElement.GetProperty("temperature");
            Assert.Equal("°C", temperature.GetProperty("unit").GetString());
            // A TESK measures to a tenth of a degree.
            Assert.Equal(Math.Round(temperature.GetProperty("value").GetDouble(), 1), temperature.GetProperty("value").GetDouble());
            Assert.Equal("Alarm", state.RootElement.GetProperty("alarm").GetProperty("name").GetString());
        }
        Assert.Equal(0, await gateway.StopAsync());
    }

    [Fact]
    public async Task A_tesk_found_by_its_address_that_is_not_running_is_switched_to_streaming_all_its_sensors()
    {
        using var broker = MosquittoBroker.Start();
        await using var probe = await MqttProbe.ConnectAsync(broker);
        using var gateway = RunningGateway.Start(broker.Uri, "d7:1a:09:3a:41:02");

        var state = await probe.WaitForAsync($"{Prefix}/d7:1a:09:3a:41:02/state");
        using var json = JsonDocument.Parse(state.Payload);
        foreach (var key in new[] { "temperature", "illuminance", "acceleration_x", "acceleration_z", "magnetic_field_y", "alarm" })
            Assert.True(json.RootElement.TryGetProperty(key, out _), key);
        Assert.Contains("Connected to TESK-3A41 (D7:1A:09:3A:41:02)", gateway.Lines);
        Assert.True(await gateway.OnFrameThreadAsync(app => Tesk(app, SimulatedWorld.TeskNewAddress).IsRunning));
        Assert.Equal(0, await gateway.StopAsync());
    }

    [Fact]
    public async Task A_device_that_goes_away_makes_the_gateway_offline_until_it_is_back_and_streaming_again()
    {
        using var broker = MosquittoBroker.Start();
        await using var probe = await MqttProbe.ConnectAsync(broker);
        using var gateway = RunningGateway.Start(broker.Uri, "MORV-51C8");
        const string availability = $"{Prefix}/MORV-51C8/availability";

        await probe.WaitForAsync($"{Prefix}/MORV-51C8/state");
        var from = probe.Messages.Count;
        await gateway.OnFrameThreadAsync(app => ((SimulatedCommander)app.Commander).DropLink(SimulatedWorld.MorvAddress, TimeSpan.FromSeconds(2)));

        var offline = await probe.WaitForAsync(availability, "offline", from);
        var online = await probe.WaitForAsync(availability, "online", probe.Messages.ToList().IndexOf(offline));
        await probe.WaitForAsync($"{Prefix}/MORV-51C8/state", from: probe.Messages.ToList().IndexOf(online));
        Assert.StartsWith("Lost MORV-51C8 (C4:64:E3:51:C8:01); searching again in 1 s", await gateway.WaitForLineAsync("Lost "));
        await gateway.WaitForLineAsync("Connected to MORV-51C8", occurrence: 2);
        Assert.Equal(0, await gateway.StopAsync());
    }

    [Fact]
    public async Task States_resume_after_a_broker_restart_and_those_sampled_while_it_was_away_arrive_late()
    {
        using var broker = MosquittoBroker.Start();
        var probe = await MqttProbe.ConnectAsync(broker);
        using var gateway = RunningGateway.Start(broker.Uri, "MORV-51C8");
        await probe.WaitForAsync($"{Prefix}/MORV-51C8/state");
        await probe.DisposeAsync();

        broker.Stop();
        await gateway.WaitForLineAsync("Broker down");
        broker.Start();
        await using var after = await MqttProbe.ConnectAsync(broker);
        // The gateway tries again a second after the broker went: whatever it sampled meanwhile waited in its queue.
        var reconnected = await gateway.WhenLineAsync("Broker up", occurrence: 2);

        // The broker forgot everything: the gateway gives it the retained messages again.
        var config = await after.WaitForAsync("homeassistant/sensor/tesk_c464e351c801_temperature/config");
        await after.WaitForAsync($"{Prefix}/MORV-51C8/availability", "online");
        Assert.Equal(config.Payload, await RetainedAsync(broker, config.Topic));
        var first = await after.WaitForAsync($"{Prefix}/MORV-51C8/state");
        Assert.True(StateTime(first) < reconnected, $"the first state after the restart ({StateTime(first):O}) was sampled while the broker was away (back at {reconnected:O})");
        await after.WaitForAsync(m => m.Topic == $"{Prefix}/MORV-51C8/state" && StateTime(m) > reconnected, what: "sampled after the restart");
        Assert.Equal(2, gateway.Lines.Count(l => l.StartsWith("Broker up", StringComparison.Ordinal)));
        Assert.Equal(0, await gateway.StopAsync());
    }

    [Fact]
    public async Task Stopping_publishes_offline_retained_lets_the_device_go_and_exits_zero()
    {
        using var broker = MosquittoBroker.Start();
        await using var probe = await MqttProbe.ConnectAsync(broker);
        using var gateway = RunningGateway.Start(broker.Uri, "MORV-51C8");
        await probe.WaitForAsync($"{Prefix}/MORV-51C8/state");
        var morv = await gateway.OnFrameThreadAsync(app => ((SimulatedCommander)app.Commander).Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress));

        Assert.Equal(0, await gateway.StopAsync());
        await probe.WaitForAsync($"{Prefix}/MORV-51C8/availability", "offline");
        Assert.False(morv.IsConnected);
        Assert.Equal("Stopped", gateway.Lines[^1]);

        // What a consumer that comes later finds: the device is offline.
        Assert.Equal("offline", await RetainedAsync(broker, $"{Prefix}/MORV-51C8/availability"));
    }

    /// <summary>What the broker keeps on <paramref name="topic"/>, as a consumer that subscribes now receives it.</summary>
    private static async Task<string> RetainedAsync(MosquittoBroker broker, string topic)
    {
        await using var later = await MqttProbe.ConnectAsync(broker, topic);
        var message = await later.WaitForAsync(topic);
        Assert.True(message.Retained, $"{topic} is retained");
        return message.Payload;
    }

    private static SimulatedTesk Tesk(TeskSensorApp.Gateway.GatewayApp app, string address = SimulatedWorld.TeskRunningAddress) =>
        ((SimulatedCommander)app.Commander).Peripheral<SimulatedTesk>(address);

    private static bool? Alarm(ReceivedMessage state)
    {
        using var json = JsonDocument.Parse(state.Payload);
        return json.RootElement.TryGetProperty("alarm", out var alarm) ? alarm.GetProperty("value").GetBoolean() : null;
    }

    private static DateTime StateTime(ReceivedMessage state)
    {
        using var json = JsonDocument.Parse(state.Payload);
        return DateTime.Parse(json.RootElement.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
    }
}
