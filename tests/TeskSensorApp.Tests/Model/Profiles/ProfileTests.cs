/*
 * Pins down the MORV, TESK and PELM profiles, the tables that tell the app which characteristic
 * has which role and where its bytes go. Profiles are built from services, and their
 * characteristics are merged into one map that serves lookups by UUID. The tests compare these
 * tables with expected text, check lookups by UUID and by role, and then send bytes through
 * SetValue to see which model fields change. Services have to be added before the map is first
 * used, because it is built once and kept.
 */
using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;
using static TeskSensorApp.Tests.Core.LinkFixture;

namespace TeskSensorApp.Tests.Model.Profiles;

public class ProfileTests
{
    /// <summary>
    /// An empty subclass that lets tests assemble small profiles of their own, with clashes the
    /// real profiles do not have.
    /// </summary>
    private sealed class TestProfile : BluetoothLeProfile;

    /// <summary>
    /// Names other than MORV and TESK fall through to the PELM profile, so a misspelt kind in a
    /// test row compares against PELM and does not throw here.
    /// </summary>
    private static BluetoothLeProfile Build(string kind) => kind switch
    {
        "MORV" => MorvProfile.Create(),
        "TESK" => TESKProfile.Create(),
        _ => PelmProfile.Create(),
    };

    /// <summary>Every characteristic in profile order: service, UUID, name, role, notified.</summary>
    public static TheoryData<string, string[]> Tables => new()
    {
        { "MORV", [
            $"{Morv("180f")} {Morv("2a19")} Battery Level characteristic IsReadingBatteryStatus False",
            $"{Morv("180a")} {Morv("2a26")} Firmware version string IsReadingFirmwareVersion False",
            $"{Morv("7500")} {Morv("7502")} High priority values IsReadingHighPriorityValues True",
            $"{Morv("7500")} {Morv("7504")} Low priority values IsReadinglowPriorityValues True",
            $"{Morv("7500")} {Morv("750a")} Read write event notification detection IsStartingNotifications False",
            $"{Morv("7500")} {Morv("750b")} Write Device name characteristic IsChangeDeviceName False"] },
        { "TESK", [
            $"{Morv("180a")} {Morv("2a26")} Firmware version string IsReadingFirmwareVersion False",
            $"{Tesk("0000")} {Tesk("0003")} Characteristic 'Mode Selection' IsReadingModeSelection False",
            $"{Tesk("0000")} {Tesk("0004")} Characteristic 'TESK generic commands' IsReadingGenericCommands False",
            $"{Tesk("0000")} {Tesk("0005")} Characteristic 'TESK Device Name' IsChangeDeviceName False",
            $"{Tesk("1000")} {Tesk("1001")} Characteristic 'STE Configuration Parameters' IsReadingSteConfigParameters False",
            $"{Tesk("1000")} {Tesk("1002")} Characteristic 'STE Results' IsReadingSteResults True",
            $"{Tesk("3000")} {Tesk("3001")} Characteristic 'Bulk Data Transfer Control' IsStartBulkDataTransfer False",
            $"{Tesk("3000")} {Tesk("3002")} Characteristic 'Bulk Data Transfer Status' IsReadingBulDataTransferStatus False",
            $"{Tesk("3000")} {Tesk("3003")} Characteristic 'Bulk Data Transfer Data Flow' IsReadingBulkData True"] },
        { "PELM", [
            "c2967210-7ba4-11e4-82f8-0800200c9a66 c2967211-7ba4-11e4-82f8-0800200c9a66 High priority array None True",
            "c2967210-7ba4-11e4-82f8-0800200c9a66 c2967212-7ba4-11e4-82f8-0800200c9a66 Low priority array None True",
            "55b741d0-7ada-11e4-82f8-0800200c9a66 55b741d1-7ada-11e4-82f8-0800200c9a66 Start Sensor Sampling and Notifications IsStartingNotifications False",
            "55b741d0-7ada-11e4-82f8-0800200c9a66 55b741d2-7ada-11e4-82f8-0800200c9a66 Send Sampling Time IsSendingSamplingTime False",
            "55b741d0-7ada-11e4-82f8-0800200c9a66 55b741d3-7ada-11e4-82f8-0800200c9a66 Reboot PELM IsResettingPelm False",
            "55b741d0-7ada-11e4-82f8-0800200c9a66 55b741d4-7ada-11e4-82f8-0800200c9a66 Get Firmware Version IsReadingFirmwareVersion False",
            "55b741d0-7ada-11e4-82f8-0800200c9a66 55b741d5-7ada-11e4-82f8-0800200c9a66 Switch between Sensor Fusion and Raw Data IsUseBuiltInSensorFusion False"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void ProfilesHoldTheirTablesInOrder(string kind, string[] expected)
    {
        var profile = Build(kind);
        // The actual lines are put together in the same form as the table rows, so a mismatch
        // shows the field that differs. Service can be dereferenced because filing a
        // characteristic under a service sets it.
        var actual = profile.Characteristics.Values
            .Select(c => $"{c.Service!.UUID} {c.UUID} {c.DisplayName} {c.Type} {c.IsReceivingNotifications}");
        Assert.Equal(expected, actual);
        // The second word of a row is the characteristic's UUID. Comparing it with the keys shows
        // that the map is keyed by that UUID and keeps profile order.
        Assert.Equal(expected.Select(e => e.Split(' ')[1]), profile.Characteristics.Keys.Select(k => k.ToString()));
    }

    [Fact]
    public void ServicesCarryTheirNames()
    {
        // The names are compared in the order the services were added, so moving a service inside
        // a profile fails here as well as in the table test.
        Assert.Equal(["Battery Level service", "Device information service", "Device values"], MorvProfile.Create().Services.Values.Select(s => s.DisplayName));
        Assert.Equal(["Device information service", "Service TESK settings", "Service 'Short Term Experiment'", "Service 'Bulk Data Transfer'"],
            TESKProfile.Create().Services.Values.Select(s => s.DisplayName));
        Assert.Equal(["PELM data rate service", "PELM Control Service"], PelmProfile.Create().Services.Values.Select(s => s.DisplayName));
    }

    [Theory]
    [InlineData("MORV")]
    [InlineData("TESK")]
    public void LookupByUuidIgnoresLetterCaseAndGivesAFreshPlaceholderOtherwise(string kind)
    {
        var profile = Build(kind);
        // The text is parsed before the lookup, so upper and lower case reach the same object, as
        // the Same assertion below confirms.
        var firmware = profile.GetCharacteristic("00002A26-0000-1000-8000-00805F9B34FB");
        Assert.Equal("Firmware version string", firmware.DisplayName);
        Assert.Same(firmware, profile.GetCharacteristic(Morv("2a26")));

        // A service is not a characteristic.
        var placeholder = profile.GetCharacteristic(Morv("7500"));
        Assert.IsType<BluetoothLeCharacteristicUnknown>(placeholder);
        Assert.Equal(("Unknown characteristic", CharacteristicType.None, (BluetoothLeService?)null), (placeholder.DisplayName, placeholder.Type, placeholder.Service));
        // Placeholders are not remembered: two lookups give two objects, so anything set on one is
        // gone at the next lookup.
        Assert.NotSame(placeholder, profile.GetCharacteristic(Morv("7500")));
        // A well-formed but unknown UUID gives a placeholder, while text that is not a UUID is an
        // error.
        Assert.Throws<FormatException>(() => profile.GetCharacteristic("not a uuid"));
    }

    /// <summary>
    /// A role the profile does not offer gives null and no placeholder, unlike the lookup by UUID,
    /// so callers must check the result. MORV, for example, has nothing for resetting a PELM.
    /// </summary>
    [Theory]
    [InlineData("MORV", CharacteristicType.IsStartingNotifications, "Read write event notification detection")]
    [InlineData("MORV", CharacteristicType.IsReadingSteResults, null)]
    [InlineData("MORV", CharacteristicType.IsResettingPelm, null)]
    [InlineData("TESK", CharacteristicType.IsReadingBulkData, "Characteristic 'Bulk Data Transfer Data Flow'")]
    [InlineData("TESK", CharacteristicType.IsReadingBatteryStatus, null)]
    [InlineData("TESK", CharacteristicType.IsStartingNotifications, null)]
    [InlineData("TESK", CharacteristicType.IsSendingSamplingTime, null)]
    [InlineData("PELM", CharacteristicType.IsResettingPelm, "Reboot PELM")]
    public void LookupByRole(string kind, CharacteristicType role, string? expected) =>
        Assert.Equal(expected, Build(kind).GetCharacteristicOfType(role)?.DisplayName);

    [Fact]
    public void TheFirstOfTwoWithOneRoleWinsAndTheMapIsBuiltOnce()
    {
        // Two characteristics in different services share a role here, which is allowed as long as
        // their UUIDs differ. The role lookup returns the one whose service was added first.
        var profile = new TestProfile()
            .WithService(new BluetoothLeService(Morv("0001"), "a")
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>(Morv("0011"), "first").OfType(CharacteristicType.IsReadingSystemId)))
            .WithService(new BluetoothLeService(Morv("0002"), "b")
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>(Morv("0021"), "second").OfType(CharacteristicType.IsReadingSystemId)));
        Assert.Equal("first", profile.GetCharacteristicOfType(CharacteristicType.IsReadingSystemId)!.DisplayName);

        var map = profile.Characteristics;
        // The service is accepted without an error, but its characteristic never reaches the map,
        // which was already built. The count stays at 2, so a service added this late cannot be
        // found.
        profile.WithService(new BluetoothLeService(Morv("0003"), "late").WithCharacteristic(new BluetoothLeCharacteristic<Pelm>(Morv("0031"), "late")));
        Assert.Same(map, profile.Characteristics);
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void DuplicateUuidsAreProgrammingErrors()
    {
        var profile = new TestProfile().WithService(new BluetoothLeService(Morv("0001"), "a")
            .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>(Morv("0011"), "x")));
        // A repeated service UUID fails right away, when the service is added.
        Assert.Throws<ArgumentException>(() => profile.WithService(new BluetoothLeService(Morv("0001"), "again")));

        // The same characteristic UUID in two services passes here, since a service checks only
        // its own entries. The clash appears when the map is first built, on the next line.
        profile.WithService(new BluetoothLeService(Morv("0002"), "b").WithCharacteristic(new BluetoothLeCharacteristic<Pelm>(Morv("0011"), "twin")));
        Assert.Throws<ArgumentException>(() => profile.Characteristics);
    }

    [Fact]
    public void EveryCreateBuildsNewObjects()
    {
        var first = MorvProfile.Create();
        var second = MorvProfile.Create();
        Assert.NotSame(first, second);
        // Characteristics can be changed after they are built, so two profiles must not share
        // them. Both maps have the same keys, and the objects are compared pair by pair.
        Assert.All(first.Characteristics.Keys, uuid => Assert.NotSame(first.Characteristics[uuid], second.Characteristics[uuid]));
        Assert.IsType<MorvProfile>(first);
        Assert.IsType<TESKProfile>(TESKProfile.Create());
    }

    [Fact]
    public void MorvSettersDecodeIntoThePelmAndTheNameCharacteristicStoresNothing()
    {
        using var context = EngineContext.ForTest();
        var pelm = new Pelm();
        var profile = MorvProfile.Create();
        profile.GetCharacteristic(Morv("2a19")).SetValue(pelm, [87]);
        profile.GetCharacteristic(Morv("2a26")).SetValue(pelm, "1.4.2"u8.ToArray());
        // These are the bytes 00E6 1388 00018A88 002D 000001F4 00 run together. The first two are
        // 230 in tenths, which gives the temperature of 23.0 checked below.
        profile.GetCharacteristic(Morv("7504")).SetValue(pelm, Convert.FromHexString("00E613880001 8A88002D000001F400".Replace(" ", "")));
        // The name characteristic is found by its UUID, but the bytes sent to it leave DisplayName
        // at its default.
        profile.GetCharacteristic(Morv("750b")).SetValue(pelm, "MORV-X"u8.ToArray());
        Assert.Equal((87, "1.4.2", 23.0f, "TESK Sensor App"), (pelm.BatteryStatus.Value, pelm.FirmwareVersion, pelm.Environment.Temperature.Value, pelm.DisplayName));
    }

    [Fact]
    public void TeskSettersDecodeIntoTheTeskAndControlAndNameStoreNothing()
    {
        using var context = EngineContext.ForTest();
        var tesk = new TESK();
        var profile = TESKProfile.Create();
        // The byte 255 decodes to DeviceNotStarted, and the 2 sent to the transfer status on the
        // next line to Finished.
        profile.GetCharacteristic(Tesk("0003")).SetValue(tesk, [255]);
        profile.GetCharacteristic(Tesk("3002")).SetValue(tesk, [2]);
        // The control value is sent after the status on purpose: if it were stored as a status,
        // the 1 would replace Finished and the assertion would fail.
        profile.GetCharacteristic(Tesk("3001")).SetValue(tesk, [1]);
        profile.GetCharacteristic(Tesk("0005")).SetValue(tesk, "x"u8.ToArray());
        Assert.Equal((ModeSelection.DeviceNotStarted, FileDownloadStatus.Finished, "TESK Sensor App"), (tesk.Mode, tesk.LogFileTransfer.Status, tesk.DisplayName));
    }

    [Fact]
    public void ThePelmProfileTakesTheMockPlayersHighPriorityStreamAndIgnoresTheLowOne()
    {
        using var context = EngineContext.ForTest();
        var source = new Pelm();
        source.AccelerometerSensor.XAxis.Value = 120;
        source.GyroSensor.ZAxis.Value = -7;
        var pelm = new Pelm();
        var profile = PelmProfile.Create();
        // The source model has device-side fusion off, so this is the raw form of six shorts,
        // which the receiving Pelm expects by default.
        profile.GetCharacteristic(Constants.HighPriorityCharacteristic).SetValue(pelm, PelmParser.ToHighPriorityMessage(source));
        profile.GetCharacteristic(Constants.LowPriorityCharacteristic).SetValue(pelm, PelmParser.ToLowPriorityMessage1(source));
        Assert.Equal((120, -7), ((int)pelm.AccelerometerSensor.XAxis.Value, (int)pelm.GyroSensor.ZAxis.Value));
        // An unknown UUID would have left a trace line from its placeholder. The empty trace shows
        // that the profile knows the low-priority stream and drops its bytes quietly.
        Assert.Empty(context.Trace.Lines);
    }
}
