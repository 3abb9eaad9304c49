/*
 * Checks PelmParser by passing it payloads written as hex and then reading the Pelm it fills, and
 * checks the mock encoders by comparing their bytes with hex. The raw PELM format is
 * little-endian, while the MORV format is big-endian and packs several axes into one bit field.
 * xUnit builds a new instance of the class for each test case, so the context and the model start
 * fresh and Dispose ends the context afterwards. Some tests put dialogs, a toast or a recorder
 * into the context's scene first, because decoding a message can also open settings, show a
 * warning or add a record.
 */
using System.Numerics;
using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Tests.Presentation;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Model;

public sealed class PelmParserTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the context exists before the Pelm below is
    /// constructed. Keep that order, since a model looks for the scene's live recorder while it is
    /// being built.
    /// </summary>
    private readonly EngineContext _context = EngineContext.ForTest();
    private readonly Pelm _pelm = new();

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// Spaces are dropped so a payload can be grouped by field. An odd number of digits or a
    /// character that is not hex throws FormatException, so a mistyped payload fails the test at
    /// once.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// These three properties read the model again on each access, so an assertion sees the values
    /// left by the latest parser call.
    /// </summary>
    private (short, short, short) Accelerometer => (_pelm.AccelerometerSensor.XAxis.Value, _pelm.AccelerometerSensor.YAxis.Value, _pelm.AccelerometerSensor.ZAxis.Value);
    private (short, short, short) Gyro => (_pelm.GyroSensor.XAxis.Value, _pelm.GyroSensor.YAxis.Value, _pelm.GyroSensor.ZAxis.Value);
    private (short, short, short) Magnetometer => (_pelm.MagnetometerSensor.XAxis.Value, _pelm.MagnetometerSensor.YAxis.Value, _pelm.MagnetometerSensor.ZAxis.Value);

    [Fact]
    public void PelmRawPayloadStoresAxesAndRunsOneFusionStep()
    {
        // Shorts are little-endian: 0100 is 1, FFFF is -1 and 0080 is 0x8000, which is -32768. The
        // six axes fill twelve bytes, and the thirteenth, AA, changes nothing.
        PelmParser.SetHighPriorityValues(Hex("0100FFFF0080 100020003000 AA"), _pelm);
        Assert.Equal(((short)1, (short)-1, (short)-32768), Accelerometer);
        Assert.Equal(((short)16, (short)32, (short)48), Gyro);
        // The attitude differs from its default only because the parser ran a fusion step after
        // storing the axes.
        Assert.NotEqual(default, _pelm.CalculatedAttitude);
    }

    [Fact]
    public void ShortPelmPayloadIsIgnored()
    {
        // Eleven bytes are one short of six shorts. Nothing is stored, not even the axes that did
        // arrive whole, and neither this payload nor null throws.
        PelmParser.SetHighPriorityValues(Hex("0100FFFF0080100020003000")[..11], _pelm);
        PelmParser.SetHighPriorityValues(null, _pelm);
        Assert.Equal(((short)0, (short)0, (short)0), Accelerometer);
        Assert.Equal(default, _pelm.CalculatedAttitude);
    }

    [Fact]
    public void DeviceQuaternionIsReadWxyzAndEndsWithAnErrorWhenCut()
    {
        // This flag on the receiving model decides how the bytes are read: four floats of a
        // quaternion when set, six shorts when clear. Sender and receiver must agree on it.
        _pelm.UseBuiltInSensorFusion = true;
        var payload = PelmParser.ToHighPriorityMessage(new Pelm { UseBuiltInSensorFusion = true, Orientation = { W = 1, X = 2, Y = 3, Z = 4 } });
        // W comes first on the wire: 0000803F is the little-endian float 1, followed by X = 2, Y =
        // 3 and Z = 4.
        Assert.Equal(Hex("0000803F 00000040 00004040 00008040"), payload);
        PelmParser.SetHighPriorityValues(payload, _pelm);
        Assert.Equal((2f, 3f, 4f, 1f), (_pelm.Orientation.X, _pelm.Orientation.Y, _pelm.Orientation.Z, _pelm.Orientation.W));
        // The device has already done the fusion in this mode, so the app's own calculated
        // attitude stays untouched.
        Assert.Equal(default, _pelm.CalculatedAttitude);

        var cut = new Pelm { UseBuiltInSensorFusion = true };
        // Fourteen bytes hold W, X and Y whole and half of Z. Fields are stored as they are read,
        // so the first three remain after the exception and Z keeps its 0.
        Assert.Equal("The payload ends before its next field.", Assert.Throws<EndOfStreamException>(() => PelmParser.SetHighPriorityValues(payload[..14], cut)).Message);
        Assert.Equal((2f, 3f, 0f, 1f), (cut.Orientation.X, cut.Orientation.Y, cut.Orientation.Z, cut.Orientation.W));
    }

    [Fact]
    public void MorvHighPriorityUnpacksTheSixtyFourBitField()
    {
        // The accelerometer shorts are big-endian: 0064 is 100 and FF9C is -100. The next eight
        // bytes split from the top into signed fields of 12, 12, 12, 14 and 14 bits: FFF is -1,
        // F01 is -255, 7FF is 2047, then -8192 and 5. The last magnetometer axis is a plain short,
        // 000A, which is 10.
        PelmParser.SetHighPriorityValuesForMorv(Hex("0064FF9C03E8 FFFF017FF8000005 000A 55"), _pelm);
        Assert.Equal(((short)100, (short)-100, (short)1000), Accelerometer);
        Assert.Equal(((short)-1, (short)-255, (short)2047), Gyro);
        Assert.Equal(((short)-8192, (short)5, (short)10), Magnetometer);
        Assert.NotEqual(default, _pelm.CalculatedAttitude);
        Assert.Equal(["Trying to read data of high priority"], _context.Trace.Lines);
    }

    /// <summary>
    /// A field that is cut off counts as missing and reads as zero instead of throwing. In the
    /// second row the accelerometer is whole, but only FF 55 is left for the eight-byte bit field,
    /// so the gyro X axis is 0 and not the -11 that the bits FF5 would give.
    /// </summary>
    [Theory]
    [InlineData("0064FF 55", 100, 0)]
    [InlineData("0064FF9C03E8 FF 55", 100, 1000)]
    [InlineData("55", 0, 0)]
    public void ShortMorvHighPriorityReadsMissingFieldsAsZero(string hex, short x, short z)
    {
        _pelm.AccelerometerSensor.YAxis.Value = 7;
        PelmParser.SetHighPriorityValuesForMorv(Hex(hex), _pelm);
        Assert.Equal(x, _pelm.AccelerometerSensor.XAxis.Value);
        Assert.Equal(z, _pelm.AccelerometerSensor.ZAxis.Value);
        Assert.Equal((short)0, _pelm.GyroSensor.XAxis.Value);
    }

    [Fact]
    public void EmptyMorvPayloadsAreErrorsThatStoreNothing()
    {
        // The 7 is a marker: it must survive the failed call, which shows that the length check
        // comes before the first store.
        _pelm.AccelerometerSensor.XAxis.Value = 7;
        // The router traces the reason with the dropped message.
        Assert.Equal("The payload is empty. (Parameter 'message')", Assert.ThrowsAny<ArgumentException>(() => PelmParser.SetHighPriorityValuesForMorv([], _pelm)).Message);
        Assert.Equal((short)7, _pelm.AccelerometerSensor.XAxis.Value);
        Assert.Equal(default, _pelm.CalculatedAttitude);
        _pelm.Environment.Temperature.Value = 7;
        // Payloads of zero, one and two bytes are covered. The empty one has its own message, and
        // the temperature set to 7 above must outlast the three failures.
        foreach (var (payload, reason) in new[] { ("", "The payload is empty."), ("00", "A low-priority payload needs at least 3 bytes."), ("00E6", "A low-priority payload needs at least 3 bytes.") })
            Assert.Equal(reason + " (Parameter 'message')", Assert.ThrowsAny<ArgumentException>(() => PelmParser.SetLowPriorityValuesForMorv(Hex(payload), _pelm)).Message);
        Assert.Equal(7f, _pelm.Environment.Temperature.Value);
        // A new Pelm has received no state record, so there is no status to work from and the call
        // throws.
        Assert.Equal("The device has not reported its state.", Assert.Throws<InvalidOperationException>(() => PelmParser.UpdateSensorsStatus(new Pelm())).Message);
    }

    [Fact]
    public void MorvLowPriorityScalesEachReading()
    {
        // Big-endian integers are scaled per field: 00E6 is 230 and gives 23.0 (tenths), 1388 is
        // 5000 and gives 50.0 (hundredths), 00018A88 is 101000 and gives 1010.0 (hundredths).
        // Noise 002D and light 000001F4 are taken unscaled as 45 and 500.
        PelmParser.SetLowPriorityValuesForMorv(Hex("00E6 1388 00018A88 002D 000001F4 00"), _pelm);
        Assert.Equal(23.0f, _pelm.Environment.Temperature.Value);
        Assert.Equal(50.0f, _pelm.Environment.Humidity.Value);
        Assert.Equal(1010.0f, _pelm.Environment.Pressure.Value);
        Assert.Equal(45f, _pelm.NoiseSensor.DbSpl.Value);
        Assert.Equal(500f, _pelm.LightSensor.Lux.Value);

        // FF9D is -99 as a signed short, hence -9.9. The payload stops after humidity, so pressure
        // is overwritten with 0 and does not keep the 1010 from the call before.
        PelmParser.SetLowPriorityValuesForMorv(Hex("FF9D 1389 00"), _pelm);
        Assert.Equal(-9.9f, _pelm.Environment.Temperature.Value);
        Assert.Equal(50.01f, _pelm.Environment.Humidity.Value);
        Assert.Equal(0f, _pelm.Environment.Pressure.Value);
    }

    /// <summary>
    /// The rows put a value with the top bit set into humidity, pressure and light in turn. Fields
    /// are stored in payload order, so humidity is still 0 when it overflows itself but already 50
    /// when a later field does.
    /// </summary>
    [Theory]
    [InlineData("00E6 8000 00018A88 002D 000001F4 00", 0f)]
    [InlineData("00E6 1388 80000000 002D 000001F4 00", 50f)]
    [InlineData("00E6 1388 00018A88 002D 80000000 00", 50f)]
    public void RawValuesTooLargeForSignedNumbersOverflowAfterTheFieldsBefore(string hex, float humidity)
    {
        Assert.Throws<OverflowException>(() => PelmParser.SetLowPriorityValuesForMorv(Hex(hex), _pelm));
        Assert.Equal(23.0f, _pelm.Environment.Temperature.Value);
        Assert.Equal(humidity, _pelm.Environment.Humidity.Value);
    }

    [Fact]
    public void BatteryIsTheFirstByteUnsigned()
    {
        // C8 is 200 as an unsigned byte, where a signed one would give -56. The value is stored
        // without being limited to the reading's maximum of 100.
        PelmParser.SetBatteryStatus(Hex("C8"), _pelm);
        Assert.Equal(200, _pelm.BatteryStatus.Value);
        // Null is ignored and the old level stays, whereas an empty array fails on reading its
        // first byte.
        PelmParser.SetBatteryStatus(null, _pelm);
        Assert.Equal(200, _pelm.BatteryStatus.Value);
        Assert.Throws<IndexOutOfRangeException>(() => PelmParser.SetBatteryStatus([], _pelm));
    }

    [Fact]
    public void FirmwareIsAsciiWithQuestionMarksAboveSeven()
    {
        // The bytes spell v1.2 and end in C3, which is above 7F and so outside ASCII. The decoder
        // turns it into a question mark instead of throwing.
        PelmParser.TryGetFirmwareStringForMorv(Hex("76312E32C3"), _pelm);
        Assert.Equal("v1.2?", _pelm.FirmwareVersion);
    }

    [Fact]
    public void StateRecordSetsFlagsAndMakesTheDeviceReady()
    {
        // The record has three bytes: 19 marks streaming and 18 marks stopped, the second byte is
        // a mask of the selected sensors, and the third is the refresh rate index. The mask 0F
        // selects the four sensors.
        PelmParser.SetNotificationStatus(Hex("190F02"), _pelm);
        Assert.True(_pelm.IsStreaming && _pelm.IsAcceleroMeterSelected && _pelm.IsGyroScopeSelected && _pelm.IsMagnetoMeterSelected && _pelm.IsEnvironmentSelected);
        Assert.Equal(2, _pelm.RefreshRateIndex);
        Assert.Equal(BluetoothLeDeviceState.ReadyForNotifications, _pelm.BluetoothState);
        Assert.False(ToastMessage.IsShowing);

        // The mask 0A leaves only gyroscope and environment selected, so flags set by the earlier
        // record are cleared as well as set. The index FF is stored as 255 without a range check.
        PelmParser.SetNotificationStatus(Hex("180AFF"), _pelm);
        Assert.Equal((false, false, true, false, true, (byte)255),
            (_pelm.IsStreaming, _pelm.IsAcceleroMeterSelected, _pelm.IsGyroScopeSelected, _pelm.IsMagnetoMeterSelected, _pelm.IsEnvironmentSelected, _pelm.RefreshRateIndex));
    }

    [Fact]
    public void StateRecordWithoutSensorsShowsTheToast()
    {
        // The parser gets only bytes and a model, so the toast has to be present in the scene
        // under its known object name before the record arrives.
        new SceneObject(ToastMessage.MessageBoxObjectName, _context.Scene).AddComponent<ToastMessage>();
        PelmParser.SetNotificationStatus(Hex("180002"), _pelm);
        Assert.False(_pelm.IsStreaming);
        Assert.True(ToastMessage.IsShowing);
        Assert.Equal("No sensors enabled. Please select atleast one sensor from settings and start streaming.", ToastMessage.MessageToShow);
        // An empty sensor mask is a warning to the user and not a failure: the device still
        // becomes ready.
        Assert.Equal(BluetoothLeDeviceState.ReadyForNotifications, _pelm.BluetoothState);
    }

    [Fact]
    public void ShortStateRecordFailsAfterTheFlagsBeforeTheMissingByte()
    {
        // A state other than ready is set first, so the last assertion can show that the failed
        // record did not advance it.
        _pelm.BluetoothState = BluetoothLeDeviceState.Connected;
        Assert.Throws<IndexOutOfRangeException>(() => PelmParser.SetNotificationStatus(Hex("1901"), _pelm));
        Assert.True(_pelm.IsAcceleroMeterSelected);
        // The first byte, 19, means streaming, yet the flag is still false: it is stored only
        // after the missing third byte has been read. The sensor flags are stored before that
        // point.
        Assert.False(_pelm.IsStreaming);
        Assert.Equal(BluetoothLeDeviceState.Connected, _pelm.BluetoothState);
    }

    [Theory]
    [InlineData("MORV-DataStreamer", true)]
    [InlineData("MORV-Kitchen", false)]
    public void DefaultMorvOpensTheSettingsOnceFirmwareAndStateAreKnown(string name, bool opens)
    {
        // The dialog opens by itself when three things hold: the display name is the default one,
        // the firmware is known and the state record has arrived. The second row has another name,
        // so the same messages leave the dialog closed.
        var layout = new TestLayout();
        var settings = TestLayout.AddDialog<SettingsController>(_context, "SettingsPanel");
        settings.LayoutController = layout;
        settings.BluetoothDevice = _pelm;
        _pelm.DisplayName = name;
        _context.Player.Tick(0); // the dialog starts hidden

        PelmParser.TryGetFirmwareStringForMorv(Hex("312E30"), _pelm);
        // Firmware alone is not enough; the state record on the next line completes the condition.
        Assert.False(settings.IsEnabled);
        PelmParser.SetNotificationStatus(Hex("190F02"), _pelm);
        Assert.Equal(opens, settings.IsEnabled);
        Assert.Equal(opens, ReferenceEquals(layout.TopmostDialog, settings));

        // Shown already: the next trigger leaves it open rather than toggling it shut.
        PelmParser.TryGetFirmwareStringForMorv(Hex("312E30"), _pelm);
        Assert.Equal(opens, settings.IsEnabled);
    }

    [Fact]
    public void ModelsFindTheLiveRecorderOfTheScene()
    {
        // The lookup happens while a model is constructed. The two models built after this line
        // find the recorder, but the _pelm field was built before it and keeps null.
        var recorder = new SceneObject("ButtonsPanel", _context.Scene).AddComponent<LiveRecordController>();
        Assert.Same(recorder, new Pelm().LiveRecorder);
        Assert.Same(recorder, new TESK().LiveRecorder);
        Assert.Null(_pelm.LiveRecorder);
    }

    /// <summary>
    /// One bit of the mask is enough to count as a selected sensor, so the warning depends on the
    /// whole mask being zero and not on a particular sensor.
    /// </summary>
    [Theory]
    [InlineData(0x01)]
    [InlineData(0x02)]
    [InlineData(0x04)]
    [InlineData(0x08)]
    public void StateRecordWithOneSensorShowsNoToast(byte sensors)
    {
        new SceneObject(ToastMessage.MessageBoxObjectName, _context.Scene).AddComponent<ToastMessage>();
        PelmParser.SetNotificationStatus([0x19, sensors, 0x02], _pelm);
        Assert.False(ToastMessage.IsShowing);
    }

    /// <summary>
    /// Either message may arrive last, so both decoders have to check the opening condition. Here
    /// the state comes first and the firmware triggers the dialog.
    /// </summary>
    [Fact]
    public void DefaultMorvOpensTheSettingsWhenTheFirmwareComesAfterTheState()
    {
        var settings = TestLayout.AddDialog<SettingsController>(_context, "SettingsPanel");
        settings.LayoutController = new TestLayout();
        settings.BluetoothDevice = _pelm;
        _pelm.DisplayName = "MORV-DataStreamer";
        _context.Player.Tick(0);

        PelmParser.SetNotificationStatus(Hex("190F02"), _pelm);
        Assert.False(settings.IsEnabled);
        PelmParser.TryGetFirmwareStringForMorv(Hex("312E30"), _pelm);
        Assert.True(settings.IsEnabled);
    }

    [Fact]
    public void ThreeByteLowPriorityPayloadReadsTheTemperatureAndZeroForTheRest()
    {
        // The 9 must be replaced by 0, which shows that missing fields are written and not
        // skipped. FF38 is -200, giving -20.0, and the single byte left is too short for humidity.
        _pelm.LightSensor.Lux.Value = 9;
        PelmParser.SetLowPriorityValuesForMorv(Hex("FF38 55"), _pelm);
        Assert.Equal(-20f, _pelm.Environment.Temperature.Value);
        Assert.Equal((0f, 0f, 0f), (_pelm.Environment.Humidity.Value, _pelm.Environment.Pressure.Value, _pelm.LightSensor.Lux.Value));
    }

    /// <summary>
    /// The exact type is compared because ArgumentNullException derives from ArgumentException; an
    /// assertion that accepts subclasses could not tell the null case from the empty one.
    /// </summary>
    [Theory]
    [InlineData(null, typeof(ArgumentNullException))]
    [InlineData("", typeof(ArgumentException))]
    public void MissingMorvPayloadsAreArgumentErrors(string? hex, Type error)
    {
        var payload = hex is null ? null! : Hex(hex);
        Assert.Equal(error, Record.Exception(() => PelmParser.SetHighPriorityValuesForMorv(payload, _pelm))?.GetType());
        Assert.Equal(error, Record.Exception(() => PelmParser.SetLowPriorityValuesForMorv(payload, _pelm))?.GetType());
    }

    [Fact]
    public void EachMorvDataMessageAddsOneRecordToARunningRecording()
    {
        // The recorder must be in the scene before the model is created, since the model looks for
        // it only during construction and would otherwise add no records.
        var recorder = new SceneObject("ButtonsPanel", _context.Scene).AddComponent<LiveRecordController>();
        var pelm = new Pelm { DisplayName = "MORV-1", BluetoothState = BluetoothLeDeviceState.ReadyForNotifications, IsAcceleroMeterSelected = true, IsEnvironmentSelected = true };
        recorder.Device = pelm;
        // The same handler starts and stops the recording. The second call below ends it, after
        // which the file can be loaded.
        recorder.OnClickStartStopRecord(null);
        PelmParser.SetHighPriorityValuesForMorv(Hex("0064FF9C03E8 FFFF017FF8000005 000A 55"), pelm);
        _context.Player.Tick(0.5f);
        PelmParser.SetLowPriorityValuesForMorv(Hex("00E6 1388 00018A88 002D 000001F4 00"), pelm);
        recorder.OnClickStartStopRecord(null);

        var file = Assert.Single(Directory.GetFiles(_context.Paths.PersistentDataPath, "MORV_Rec_MORV-1_*.xml"));
        var records = System.Xml.Linq.XDocument.Load(file).Root!.Elements().ToList();
        Assert.Equal(2, records.Count);
        // A record is a snapshot of the whole model and not only of the message that caused it.
        // The second one therefore repeats the acceleration of 100, while temperature goes from 0
        // to 23 once the low-priority message is decoded.
        Assert.Equal(["100", "100"], records.Select(r => r.Element("AccelerometerX")!.Value));
        Assert.Equal(["0", "23"], records.Select(r => r.Element("Temperature")!.Value));
    }

    [Theory]
    [InlineData(false, false, 0x00)]
    [InlineData(true, false, 0x01)]
    [InlineData(false, true, 0x02)]
    [InlineData(true, true, 0x03)]
    public void MockPayloadCarriesEachButtonInItsOwnBit(bool first, bool second, byte expected)
    {
        _pelm.IsButton1Pressed = first;
        _pelm.IsButton2Pressed = second;
        // The buttons share the last byte of the message: bit 0 for the first and bit 1 for the
        // second, so both pressed give 3.
        Assert.Equal(expected, PelmParser.ToLowPriorityMessage1(_pelm)[^1]);
    }

    [Fact]
    public void MockPayloadsForANewModel()
    {
        var first = PelmParser.ToLowPriorityMessage1(_pelm);
        // The leading 01 and 02 tell the two low-priority messages apart. The 01 at the end of the
        // second one is the current sensor, which a new model reports as attached.
        Assert.Equal(Hex("01 00000000 00000000 00000000 00000000 00000000 00 00"), first);
        Assert.Equal(Hex("02 0000 0000 0000 0000 00 0000 01"), PelmParser.ToLowPriorityMessage2(_pelm));
        Assert.Equal(new byte[12], PelmParser.ToHighPriorityMessage(_pelm));
    }

    [Fact]
    public void MockPayloadsCarryEveryFieldLittleEndian()
    {
        _pelm.LightSensor.Lux.Value = 1.5f;
        _pelm.NoiseSensor.DbSpl.Value = 2f;
        _pelm.Environment.Pressure.Value = 2.5f; // halves go to the even neighbour
        _pelm.Environment.Temperature.Value = -1f;
        _pelm.Environment.Humidity.Value = 3.5f;
        _pelm.IsSdCardInserted.Value = 1;
        _pelm.IsButton2Pressed = true;
        // Light is sent in thousandths, so 1.5 becomes 1500, or DC050000. Noise and temperature go
        // out as floats. Pressure and humidity are rounded to integers: 2.5 gives 2 and 3.5 gives
        // 4.
        Assert.Equal(Hex("01 DC050000 00000040 02000000 000080BF 04000000 01 02"), PelmParser.ToLowPriorityMessage1(_pelm));

        _pelm.MagnetometerSensor.XAxis.Value = -2;
        _pelm.MagnetometerSensor.Resistance.Value = 0x0102;
        // LEDs are packed by index, so the first and third give binary 101, the 05 in the expected
        // bytes.
        _pelm.Leds[0].IsOn = true;
        _pelm.Leds[2].IsOn = true;
        _pelm.ElectricCurrentSensor.Potential.Value = 65535;
        _pelm.ElectricCurrentSensor.IsAttached = false;
        _pelm.AccelerometerSensor.ZAxis.Value = 3;
        Assert.Equal(Hex("02 FEFF 0000 0000 0201 05 FFFF 00"), PelmParser.ToLowPriorityMessage2(_pelm));
        // With device-side fusion the high-priority message carries the quaternion, so the
        // accelerometer axes are appended here instead: Z = 3 shows up as 0300. Without the flag
        // the same value was left out above.
        _pelm.UseBuiltInSensorFusion = true;
        Assert.Equal(Hex("02 FEFF 0000 0000 0201 05 FFFF 00 0000 0000 0300"), PelmParser.ToLowPriorityMessage2(_pelm));
    }

    [Fact]
    public void MockHighPriorityRoundTripsThroughTheDecoder()
    {
        var source = new Pelm();
        source.AccelerometerSensor.XAxis.Value = -5;
        source.GyroSensor.ZAxis.Value = 300;
        PelmParser.SetHighPriorityValues(PelmParser.ToHighPriorityMessage(source), _pelm);
        Assert.Equal(((short)-5, (short)0, (short)0), Accelerometer);
        Assert.Equal(((short)0, (short)0, (short)300), Gyro);
    }

    /// <summary>
    /// One value per row lies outside its unsigned field: negative light, negative humidity, and
    /// 65536 where two bytes end at 65535. Light and humidity fail in the first message and the
    /// potential in the second, so the lambda builds both.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0)]
    [InlineData(0f, -1f, 0)]
    [InlineData(0f, 0f, 65536)]
    public void UnconvertibleMockValuesOverflow(float lux, float humidity, int potential)
    {
        _pelm.LightSensor.Lux.Value = lux;
        _pelm.Environment.Humidity.Value = humidity;
        _pelm.ElectricCurrentSensor.Potential.Value = potential;
        Assert.Throws<OverflowException>(() => { PelmParser.ToLowPriorityMessage1(_pelm); PelmParser.ToLowPriorityMessage2(_pelm); });
    }

    [Fact]
    public void GyroIntegratesByFrameTime()
    {
        _pelm.AccelerometerSensor.ZAxis.Value = 1000;
        _pelm.GyroSensor.ZAxis.Value = 15267; // one degree per second of frame time
        // No tick has run yet, so there is no frame time to multiply the gyro rate by, and gravity
        // along Z adds no tilt.
        _pelm.CalculatePositionUsingSensorFusion();
        RotationsTests.AssertClose(Quaternion.Identity, _pelm.CalculatedAttitude);
        _context.Player.Tick(1f);
        _pelm.CalculatePositionUsingSensorFusion();
        RotationsTests.AssertClose(Rotations.Euler(0, 0, 0.98f), _pelm.CalculatedAttitude);
        // The frame time stays at one second until the next tick, so a second call in the same
        // frame turns by another 0.98 degrees. Callers therefore have to run one step per message.
        _pelm.CalculatePositionUsingSensorFusion();
        RotationsTests.AssertClose(Rotations.Euler(0, 0, 1.96f), _pelm.CalculatedAttitude);
        // Reset drops the accumulated angle: the next step gives 0.98 again and does not continue
        // from 1.96.
        _pelm.Reset();
        _pelm.CalculatePositionUsingSensorFusion();
        RotationsTests.AssertClose(Rotations.Euler(0, 0, 0.98f), _pelm.CalculatedAttitude);
    }

    [Fact]
    public void LedColoursAndTheirBounds()
    {
        Assert.Equal(new Vector4(1, 140 / 255f, 0, 1), LedColor.Orange.ToScenicColor().ToFloats());
        Assert.Equal(new Vector4(1, 69 / 255f, 0, 1), LedColor.Red.ToScenicColor().ToFloats());
        Assert.Equal(new Vector4(127 / 255f, 1, 0, 1), LedColor.Green.ToScenicColor().ToFloats());
        Assert.Equal(new Vector4(1, 1, 0, 1), LedColor.Yellow.ToScenicColor().ToFloats());
        // A number outside the four colours is rejected with an exception that names the value; no
        // fallback colour is returned.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ((LedColor)4).ToScenicColor());
        Assert.Contains("4", error.Message);
    }
}
