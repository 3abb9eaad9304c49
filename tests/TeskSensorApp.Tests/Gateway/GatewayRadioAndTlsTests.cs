/*
 * Runs the gateway, or only its MQTT publisher, against a broker that the test starts itself,
 * while a second client, the probe, records what the broker passes on. Two tests run the whole
 * program through RunningGateway and judge it by its messages, its event lines and its exit code.
 * The other two drive MqttGatewayPublisher directly, because they need exact control over what is
 * queued and when the connection begins. States are not retained, so the probe has to be connected
 * before the sender wherever a test counts on seeing every one.
 */
using TeskSensorApp.Gateway;
using TeskSensorApp.Plugins;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Simulation;
using TeskSensorApp.Testing;

namespace TeskSensorApp.Tests.Gateway;

/// <summary>The gateway on the BlueZ radio (a BlueZ of our own on a private bus), behind TLS, and
/// with its queue filling while the broker is away.</summary>
public sealed class GatewayRadioAndTlsTests
{
    /// <summary>
    /// The bus, the daemon, the broker and the probe must be up before the gateway, which depends
    /// on the first three at once. The using declarations dispose in reverse order, so the gateway
    /// is gone before anything it talks to.
    /// </summary>
    [Fact]
    public async Task On_bluez_a_morv_streams_into_the_broker_and_comes_back_after_it_went_out_of_range()
    {
        using var bus = PrivateBus.Start();
        using var daemon = await BlueZDaemon.StartAsync(bus.Address, SimulatedWorld.CreateDefault(1, DateTime.UtcNow)).WaitAsync(TimeSpan.FromSeconds(10));
        using var broker = MosquittoBroker.Start();
        await using var probe = await MqttProbe.ConnectAsync(broker);
        using var gateway = RunningGateway.Start(broker.Uri, "MORV-51C8", radio: RadioKind.BlueZ,
            setup: new AppSetup { BlueZ = new BlueZOptions { BusAddress = bus.Address } });
        const string availability = "tesk-sensor-app/MORV-51C8/availability";

        var config = await probe.WaitForAsync("homeassistant/sensor/tesk_c464e351c801_humidity/config");
        Assert.Contains("\"sw_version\":\"2.3.1\"", config.Payload);
        await probe.WaitForAsync("tesk-sensor-app/MORV-51C8/state");
        Assert.Contains("Gateway for MORV-51C8 on the BlueZ radio, publishing to " + broker.Uri + " under tesk-sensor-app/MORV-51C8", gateway.Lines);

        // Remembering how many messages have come so far keeps the next search from matching an
        // "offline" that was sent before the link dropped.
        var from = probe.Messages.Count;
        daemon.DropLink(SimulatedWorld.MorvAddress, TimeSpan.FromSeconds(2));
        var offline = await probe.WaitForAsync(availability, "offline", from);
        // The position of the message just found becomes the start of the next search, which makes
        // the test check the order offline, online, state and not merely that each one occurs.
        var back = await probe.WaitForAsync(availability, "online", probe.Messages.ToList().IndexOf(offline));
        await probe.WaitForAsync("tesk-sensor-app/MORV-51C8/state", from: probe.Messages.ToList().IndexOf(back));
        Assert.Equal(0, await gateway.StopAsync());
        // A clean stop also ends with "offline"; searching from the return onwards keeps the one
        // from the outage from being taken for it.
        await probe.WaitForAsync(availability, "offline", probe.Messages.ToList().IndexOf(back));
    }

    [Fact]
    public async Task Over_tls_the_broker_is_trusted_through_the_private_ca_and_refused_without_it()
    {
        using var broker = MosquittoBroker.Start(tls: true);
        await using var probe = await MqttProbe.ConnectAsync(broker);

        // The CA file is put into a copy of the parsed settings. The block ends this gateway
        // before the second one starts.
        using (var trusting = RunningGateway.Start(broker.Uri, "MORV-51C8", broker: b => b with { CaFile = broker.CaFile }))
        {
            await probe.WaitForAsync("tesk-sensor-app/MORV-51C8/state");
            await trusting.WaitForLineAsync("Broker up: mqtts://localhost:");
            Assert.Equal(0, await trusting.StopAsync());
        }

        // The system's store does not know the private CA.
        using var untrusting = RunningGateway.Start(broker.Uri, "TESK-7B02");
        // The event line carries the reason for the failure after its prefix, so the whole
        // returned line can be searched for the certificate.
        var down = await untrusting.WaitForLineAsync("Broker down");
        Assert.Contains("certificate", down, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, await untrusting.StopAsync());
        // Both absences are checked after the stop, when the gateway can no longer connect or
        // publish anything late.
        Assert.DoesNotContain(untrusting.Lines, l => l.StartsWith("Broker up", StringComparison.Ordinal));
        Assert.DoesNotContain(probe.Messages, m => m.Topic.StartsWith("tesk-sensor-app/TESK-7B02/", StringComparison.Ordinal));
    }

    /// <summary>An outage shorter than one send is still told: "offline" then "online", not only the last.</summary>
    [Fact]
    public async Task Every_change_of_availability_reaches_the_broker_in_order()
    {
        using var broker = MosquittoBroker.Start();
        await using var probe = await MqttProbe.ConnectAsync(broker);
        var topics = new GatewayTopics("plant/hall-2", "TESK-7B02");
        // Asynchronous continuations keep the rest of the test from running inside the publisher's
        // line callback. TrySetResult is used there because a reconnect may report the same line
        // again, and SetResult would throw.
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var publisher = new MqttGatewayPublisher(BrokerSettings.Parse(broker.Uri, out _)!, topics, line =>
        {
            if (line.StartsWith("Broker up", StringComparison.Ordinal))
                up.TrySetResult();
        });
        publisher.Start();
        await up.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // With no device yet, the publisher announces "offline" on connecting. Waiting for it here
        // fixes it as the first of the four expected messages.
        await probe.WaitForAsync(topics.Availability, "offline");

        // The three changes follow each other without a wait, so a publisher that kept only the
        // latest value would lose the ones between.
        publisher.DeviceOnline([]);
        publisher.DeviceOffline();
        publisher.DeviceOnline([]);
        publisher.PublishState("{\"n\":1}");

        // The state was queued last and serves as an end marker: when it arrives, the changes
        // before it should be there too.
        await probe.WaitForAsync(topics.State);
        Assert.Equal(["offline", "online", "offline", "online"], probe.Messages.Where(m => m.Topic == topics.Availability).Select(m => m.Payload));
    }

    [Fact]
    public async Task While_the_broker_is_away_the_queue_keeps_the_newest_states_and_counts_the_dropped()
    {
        using var broker = MosquittoBroker.Start();
        // Starting and stopping the broker first gives a valid address at which nobody answers.
        broker.Stop();
        var lines = new List<string>();
        var down = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var topics = new GatewayTopics("plant/hall-2", "TESK-7B02");
        var publisher = new MqttGatewayPublisher(BrokerSettings.Parse(broker.Uri, out _)!, topics, line =>
        {
            // The callback runs outside the test's own flow, so the list is locked here and again
            // where it is read.
            lock (lines)
                lines.Add(line);
            if (line.StartsWith("Broker down", StringComparison.Ordinal))
                down.TrySetResult();
            if (line.StartsWith("Broker up", StringComparison.Ordinal))
                up.TrySetResult();
        }, queueCapacity: 3);
        await using (publisher)
        {
            // Everything is queued before Start, so the overflow does not depend on how fast the
            // connection attempt fails.
            publisher.DeviceOnline([new RetainedMessage("homeassistant/sensor/x/config", "{}")]);
            foreach (var n in Enumerable.Range(1, 5))
                publisher.PublishState($"{{\"n\":{n}}}");
            publisher.Start();
            // Five states into a queue of three drop the two oldest, 1 and 2, and leave 3, 4 and
            // 5. Nothing can drain while the broker is down.
            Assert.Equal((3, 2L), (publisher.QueuedStates, publisher.DroppedStates));
            await down.Task.WaitAsync(TimeSpan.FromSeconds(30));

            // The publisher still holds the address parsed earlier, so the restarted broker has to
            // answer at the same one.
            broker.Start();
            await using var probe = await MqttProbe.ConnectAsync(broker);
            // The publisher retries on its own: on a slow machine it can be back, and have sent,
            // before the probe has subscribed; states are not kept for a late subscriber. Its
            // retries back off to 30 s, so a slow restart of the broker can cost it one such wait.
            var probeFirst = !up.Task.IsCompleted;
            var backOff = TimeSpan.FromSeconds(90);
            if (probeFirst)
                await probe.WaitForAsync("plant/hall-2/TESK-7B02/state", "{\"n\":5}", timeout: backOff);
            await up.Task.WaitAsync(backOff);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // A state leaves the count only once it is acknowledged, so zero means that the broker
            // has taken all three.
            while (publisher.QueuedStates > 0)
            {
                Assert.True(DateTime.UtcNow < deadline, $"{publisher.QueuedStates} states never acknowledged");
                await Task.Delay(20);
            }
            string[] kept = ["{\"n\":3}", "{\"n\":4}", "{\"n\":5}"];
            var seen = probe.Messages.Where(m => m.Topic == topics.State).Select(m => m.Payload).ToArray();
            // A late probe may have missed the first states but never a later one: if it saw one,
            // kept[^1..] is just n=5, and if it saw none, the slice is empty.
            Assert.Equal(probeFirst ? kept : kept[^seen.Length..], seen);
            // A late subscriber gets the two retained messages in the broker's order, not the publisher's.
            var others = probe.Messages.Where(m => m.Topic != topics.State).Select(m => m.Topic);
            string[] retained = ["homeassistant/sensor/x/config", topics.Availability];
            // Sorting makes the late case independent of the broker's order; "homeassistant" comes
            // before "plant", which is the order of the expected array as well.
            Assert.Equal(retained, probeFirst ? others : others.Order(StringComparer.Ordinal));
        }
        // The overflow happened before Start, yet the failed connection must be the first line;
        // the report of the drop may stand anywhere after it.
        lock (lines)
        {
            Assert.StartsWith($"Broker down: {broker.Uri}: ", lines[0]);
            Assert.Contains("Queue full while the broker was away: 2 oldest states dropped", lines);
        }
    }
}
