using Scenic;
using Scenic.UI;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.Presentation;

public sealed class ToastMessageTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.ForTest();
    private readonly ToastMessage _toast;

    public ToastMessageTests()
    {
        // A main view whose free band is 220 units in and 236 down, 760 by 100.
        new SceneObject("MainView", _context.Scene).Stretch().ToastBand(220, 236, 760, 100);
        _toast = new SceneObject("MessageBoxObject", _context.Scene).AddComponent<ToastMessage>();
        _toast.m_FontToUse = new Font("Fonts/TamixSans-Medium");
        _context.Screen.SetSize(1000, 601);
        _context.Player.Tick(0);
    }

    public void Dispose() => _context.Dispose();

    // The box stays white while it fades, so it never darkens what lies beneath.
    private static readonly Color32 TransparentWhite = new(255, 255, 255, 0);

    private static Color32 Background(GuiStyle style) => style.Background!.Pixels.GetPixel(0, 0);

    [Fact]
    public void StyleIsSetAtStartUp()
    {
        var style = _toast.Style;
        Assert.Equal((32, "Fonts/TamixSans-Medium", Color32.Black, true, TextAnchor.MiddleCenter),
            (style.FontSize, style.Font?.Name, style.TextColor, style.WordWrap, style.Alignment));
        Assert.Equal((2, 2), (style.Background!.Width, style.Background.Height));
        Assert.Equal(TransparentWhite, Background(style));
        Assert.Empty(_context.Gui.Commands);
    }

    [Fact]
    public void ToastSitsOverTheMainViewAndFadesOutWholeOverItsTime()
    {
        ToastMessage.ShowToast("Saved", 2);
        Assert.True(ToastMessage.IsShowing);
        Assert.Equal(Color32.White, Background(_toast.Style));

        _context.Player.Tick(0.5f);
        var box = Assert.Single(_context.Gui.Commands);
        // 1000 x 601 shows the layout at 0.78125 with a bar of 19.25 pixels above and below:
        // the box fills the main view's band, 220 units in and 236 down, 760 by 100.
        Assert.Equal((new Rect(171.875f, 203.625f, 593.75f, 78.125f), "Saved"), (box.PixelRect, box.Text));
        Assert.Equal(new Color32(255, 255, 255, 191), Background(box.Style));
        // The text and the frame fade with the box.
        Assert.Equal(new Color32(0, 0, 0, 191), box.Style.TextColor);
        Assert.Equal(191, box.Style.BorderColor.A);
        var picture = box.Style.Background;

        _context.Player.Tick(1f);
        Assert.Equal(new Color32(255, 255, 255, 64), Background(_toast.Style));
        // One picture repainted each frame: the host keeps a texture per picture it is given.
        Assert.Same(picture, _toast.Style.Background);
        _context.Player.Tick(0.5f);
        Assert.False(ToastMessage.IsShowing);
        Assert.Equal("", ToastMessage.MessageToShow);
        Assert.Empty(_context.Gui.Commands);
    }

    [Theory]
    [InlineData("Saved", 32)]
    [InlineData("CSV log file is ready to be sent", 32)]
    [InlineData("Could not find csv file in app folder. Make sure you have not deleted them. Download some data using Logging function", 24)]
    // At 24 the path, cut over two lines of its own after "hand:", makes four lines: too high for the box.
    [InlineData("No mail program could be opened. Attach this file by hand: /home/someone/.local/share/tesk-sensor-app/TESK_Log_TESK-3A41_20261224_013755_UTC.csv", 20)]
    public void ALongToastGetsASmallerFontSoItFitsTheBox(string message, int size)
    {
        ToastMessage.ShowToast(message, 2);
        _context.Screen.SetSize(1280, 720);
        _context.Player.Tick(0.1f);

        Assert.Equal(size, Assert.Single(_context.Gui.Commands).Style.FontSize);
    }

    [Fact]
    public void ToastTakesTheBandOfTheTopmostShownScreenAndTheMiddleOfTheWindowWithoutOne()
    {
        _context.Screen.SetSize(1280, 720);
        // A dialog drawn after the main view: its card 400 by 200 in the middle, its band just below it.
        var canvas = new SceneObject("DialogCanvas", _context.Scene).Stretch();
        var shown = canvas.AddComponent<Canvas>();
        new SceneObject("Card", canvas).Centre(400, 200).ToastBand(10, 208, 380, 60);
        _context.Player.Tick(0);
        ToastMessage.ShowToast("Saved", 5);

        _context.Player.Tick(0.1f);
        Assert.Equal(new Rect(450, 468, 380, 60), Assert.Single(_context.Gui.Commands).PixelRect);

        shown.Enabled = false;
        _context.Player.Tick(0.1f);
        Assert.Equal(new Rect(220, 236, 760, 100), Assert.Single(_context.Gui.Commands).PixelRect);

        _context.Scene.Find("MainView")!.SetActive(false);
        _context.Player.Tick(0.1f);
        Assert.Equal(new Rect(200, 310, 880, 100), Assert.Single(_context.Gui.Commands).PixelRect);
    }

    [Fact]
    public void SecondToastReplacesTheTextAndGoesWithTheFirst()
    {
        _toast.Show("first", 1);
        _context.Player.Tick(0.5f);
        _toast.Show("second", 5);
        _context.Player.Tick(0.25f);
        Assert.Equal("second", Assert.Single(_context.Gui.Commands).Text);
        _context.Player.Tick(0.25f);
        Assert.False(ToastMessage.IsShowing);
        _context.Player.Tick(1f);
        Assert.Empty(_context.Gui.Commands);
    }

    [Fact]
    public void ZeroSecondsShowsNothing()
    {
        _toast.Show("gone", 0);
        Assert.False(ToastMessage.IsShowing);
        _context.Player.Tick(0.1f);
        Assert.Empty(_context.Gui.Commands);
    }

    [Fact]
    public void ToastStateBelongsToItsEngineContext()
    {
        _toast.Show("mine", 10);
        using (var other = EngineContext.ForTest())
        {
            Assert.False(ToastMessage.IsShowing);
            ToastMessage.ShowToast("nowhere to show it", 3);
            Assert.False(ToastMessage.IsShowing);
        }
        Assert.Equal("mine", ToastMessage.MessageToShow);
    }
}
