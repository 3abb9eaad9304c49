/*
 * Tests the 3D model settings screen: which board is shown, whether it follows the orientation,
 * and the rotation and reference angles typed as whole degrees. The screen reaches the board
 * choice and the following through four delegates, which the constructor points at a list, a flag
 * and a fixed name. Everything else goes straight to the Pelm's orientation. Show fills the
 * controls from those sources, so many tests close and reopen the screen to see what was really
 * stored rather than what was typed.
 */
using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.Presentation.Screens;

public sealed class SetPelm3DModelControllerTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.ForTest();
    private readonly Pelm _pelm = new();
    private readonly SetPelm3DModelController _settings;
    /// <summary>
    /// Collects each board name the screen sends out, in order, so a needless call shows up as an
    /// extra entry.
    /// </summary>
    private readonly List<string> _chosen = new();
    /// <summary>
    /// Stands behind both the getter and the setter of the following, so a change made on the
    /// screen is what the next opening reads.
    /// </summary>
    private bool _follow;

    public SetPelm3DModelControllerTests()
    {
        new SceneObject(ToastMessage.MessageBoxObjectName, _context.Scene).AddComponent<ToastMessage>();
        _settings = SetPelm3DModelScreen.Build(_context.Scene);
        _settings.LayoutController = new TestLayout();
        _settings.BluetoothDevice = _pelm;
        _settings.SetPelm3DModelAction = _chosen.Add;
        // A fixed answer: choosing another board in a test does not change what a later opening
        // reads.
        _settings.GetPelm3DModelAction = () => "pelm";
        _settings.SetFollowOrientationAction = on => _follow = on;
        _settings.GetFollowOrientationAction = () => _follow;
        _context.Player.Tick(0);
    }

    public void Dispose() => _context.Dispose();

    private Toggle Toggle(string name) => _context.Scene.Find(name)!.GetComponent<Toggle>()!;
    private InputField Field(string name) => _context.Scene.Find(name)!.GetComponent<InputField>()!;

    /// <summary>
    /// Filling the controls must not count as the user's input. If it did, a board name would land
    /// in the list or the space conversion would be written again.
    /// </summary>
    [Fact]
    public void OpeningFillsTheControlsWithoutChangingTheModel()
    {
        var before = _pelm.Orientation.SpaceConversion;
        _settings.Show();
        Assert.True(_settings.IsEnabled);
        Assert.True(Toggle(SceneNames.SetPelm3DModel.Model1Toggle).IsOn);
        Assert.False(Toggle(SceneNames.SetPelm3DModel.Model2Toggle).IsOn);
        Assert.False(Toggle(SceneNames.SetPelm3DModel.FollowOrientationToggle).IsOn);
        Assert.Equal(["0", "0", "90"], new[] { "RotateXInputField", "RotateYInputField", "RotateZInputField" }.Select(f => Field(f).Text));
        // No reference has been taken yet, which shows as empty fields and not as zeros.
        Assert.All(new[] { "OffsetXInputField", "OffsetYInputField", "OffsetZInputField" }, f => Assert.Equal("", Field(f).Text));
        Assert.Equal(before, _pelm.Orientation.SpaceConversion);
        Assert.Empty(_chosen);
    }

    [Fact]
    public void TogglesChooseTheModelAndTheFollowing()
    {
        _settings.Show();
        Toggle(SceneNames.SetPelm3DModel.Model2Toggle).IsOn = true;
        Assert.False(Toggle(SceneNames.SetPelm3DModel.Model1Toggle).IsOn);
        // Turning the second toggle on also turns the first one off, yet one name is sent: the
        // toggle that goes off sends nothing.
        Assert.Equal(["pelm.3DModel2"], _chosen);
        Toggle(SceneNames.SetPelm3DModel.FollowOrientationToggle).IsOn = true;
        Assert.True(_follow);
    }

    /// <summary>
    /// Blanks around the number and a minus sign are accepted. A fraction, an empty text or letters
    /// leave the rotation as it was, without falling back to zero.
    /// </summary>
    [Theory]
    [InlineData("45", true)]
    [InlineData(" -30 ", true)]
    [InlineData("45.5", false)]
    [InlineData("", false)]
    [InlineData("abc", false)]
    public void RotateFieldsTakeWholeDegrees(string typed, bool applied)
    {
        _settings.Show();
        var before = _pelm.Orientation.SpaceConversion;
        Field("RotateXInputField").Text = typed;
        var expected = applied ? Rotations.Euler(int.Parse(typed), 0, 90) : before;
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped. A result near 1 means equal rotations, with a little room for float
        // rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _pelm.Orientation.SpaceConversion)) > 0.99999f);
    }

    [Fact]
    public void TheReferenceToggleFillsAndClearsTheOffsetFields()
    {
        (_pelm.Orientation.X, _pelm.Orientation.Y, _pelm.Orientation.Z, _pelm.Orientation.W) = (0.1f, 0.2f, 0.3f, 0.9f);
        _settings.Show();
        // Switching off drops the reference and empties its fields.
        Toggle(SceneNames.SetPelm3DModel.AllowResetToggle).IsOn = false;
        Assert.Null(_pelm.Orientation.Offset);
        Assert.Equal("", Field("OffsetXInputField").Text);
        Field("OffsetXInputField").Text = "10";
        // While the reference is switched off, a number typed into an offset field is not stored.
        Assert.Null(_pelm.Orientation.Offset);

        Toggle(SceneNames.SetPelm3DModel.AllowResetToggle).IsOn = true;
        // Switching on takes the board's present orientation as the reference, which is why the
        // test gives it an uneven one first.
        Assert.NotNull(_pelm.Orientation.Offset);
        Assert.NotEqual("", Field("OffsetXInputField").Text);
        // The fields show the reference just taken, as the screen shows it when opened again.
        var shown = Fields[3..].Select(f => Field(f).Text).ToList();
        // The texts were copied with ToList before this point. A lazy query would read the fields
        // only after the reopening and compare them with themselves.
        _settings.Close();
        _settings.Show();
        Assert.Equal(Fields[3..].Select(f => Field(f).Text), shown);
    }

    /// <summary>Switching the orientation text off empties the label of every board (each has its
    /// own), the hidden one's too, and no other text; switching it on leaves them to the boards.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheOrientationSwitchEmptiesEveryBoardsLabel(bool show)
    {
        // The selector creates scene objects, so the closing ToList matters: it runs the selector
        // once per board, where a lazy query would build new labels each time it was walked.
        var labels = new[] { "pelm", "pelm.3DModel2" }.Select(board =>
        {
            var label = new SceneObject(SceneNames.Board.PositionLabel, new SceneObject(board, _context.Scene)).AddComponent<Text>();
            label.Content = "x: 12";
            return label;
        }).ToList();
        // Hides the second board, so its label is emptied only if inactive objects are searched
        // too.
        labels[1].SceneObject.Parent!.SetActive(false);
        var other = new SceneObject("OtherText", _context.Scene).AddComponent<Text>();
        other.Content = "kept";
        // Starts from the opposite setting, so that moving the toggle below is a real change in
        // both rows.
        _pelm.ShowOrientation = !show;
        _settings.Show();
        Toggle(SceneNames.SetPelm3DModel.ShowOrientationToggle).IsOn = show;
        Assert.Equal(show, _pelm.ShowOrientation);
        Assert.All(labels, l => Assert.Equal(show ? "x: 12" : "", l.Content));
        Assert.Equal("kept", other.Content);
    }

    [Fact]
    public void ATeskIsToldTheScreenIsForMorvDevices()
    {
        _settings.BluetoothDevice = new TESK();
        _settings.Show();
        Assert.False(_settings.IsEnabled);
        Assert.Equal("The 3D model settings screen is for MORV devices only. Nothing was changed.", ToastMessage.MessageToShow);
    }
    /// <summary>
    /// The order matters: the rotation fields come first and the offset fields from index 3 on,
    /// which the slice Fields[3..] and the expected read-back arrays rely on.
    /// </summary>
    private static readonly string[] Fields = ["RotateXInputField", "RotateYInputField", "RotateZInputField", "OffsetXInputField", "OffsetYInputField", "OffsetZInputField"];

    /// <summary>One whole number typed into one of the six fields turns only its own axis; reopened, the
    /// screen reads every axis back (the space starts at 0, 0, 90; the reference at none, taken as 0, 0, 0).</summary>
    [Theory]
    [InlineData("RotateXInputField", new[] { "30", "0", "90", "", "", "" })]
    [InlineData("RotateYInputField", new[] { "0", "30", "90", "", "", "" })]
    [InlineData("RotateZInputField", new[] { "0", "0", "30", "", "", "" })]
    [InlineData("OffsetXInputField", new[] { "0", "0", "90", "30", "0", "0" })]
    [InlineData("OffsetYInputField", new[] { "0", "0", "90", "0", "30", "0" })]
    [InlineData("OffsetZInputField", new[] { "0", "0", "90", "0", "0", "30" })]
    public void EachFieldTurnsItsOwnAxis(string field, string[] readBack)
    {
        _settings.Show();
        // Offset fields take numbers only with this on. The rotation rows still read back empty
        // offsets, so this step by itself leaves no reference here.
        Toggle(SceneNames.SetPelm3DModel.AllowResetToggle).IsOn = true;
        Field(field).Text = "30";
        // Reopening refills the fields from the model. Typing 30 into the Z rotation reads back as
        // 0, 0, 30: it replaces the starting 90 and is not added to it.
        _settings.Close();
        _settings.Show();
        Assert.Equal(readBack, Fields.Select(f => Field(f).Text));
    }

    [Theory]
    [InlineData("pelm", true, false)]
    [InlineData("pelm.3DModel2", false, true)]
    public void OpeningShowsTheStoredChoices(string model, bool first, bool second)
    {
        _follow = true;
        _pelm.ShowOrientation = true;
        _pelm.Orientation.AllowReset = true;
        // Replaced before Show, because opening is when the screen asks for the stored board.
        _settings.GetPelm3DModelAction = () => model;
        _settings.Show();
        Assert.Equal((first, second), (Toggle(SceneNames.SetPelm3DModel.Model1Toggle).IsOn, Toggle(SceneNames.SetPelm3DModel.Model2Toggle).IsOn));
        Assert.True(Toggle(SceneNames.SetPelm3DModel.FollowOrientationToggle).IsOn);
        Assert.True(Toggle(SceneNames.SetPelm3DModel.ShowOrientationToggle).IsOn);
        Assert.True(Toggle(SceneNames.SetPelm3DModel.AllowResetToggle).IsOn);
    }
}
