/*
 * Drives the help, imprint and terms screens of an app run in a test harness, through their
 * controllers or through clicks, and checks what the scene then holds. xUnit builds a new instance
 * of the class for each test case, so no case sees pages turned or panels opened by another. The
 * constructor runs two frames before the test body, and Dispose ends that app afterwards. The
 * terms test starts a second harness with default options, because the shared one has already
 * accepted the terms.
 */
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Tests.EndToEnd;

namespace TeskSensorApp.Tests.Presentation;

public sealed class HelpAndImprintTests : IDisposable
{
    private readonly AppHarness _app = new(acceptTerms: true, skipIntroduction: true);

    public HelpAndImprintTests() => _app.Frames(2);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_settings_help_starts_at_rename_and_finds_pictures_by_part_of_their_name()
    {
        var help = _app.Get<HelpController>(SceneNames.Panels.Help);
        help.ShowHelp(HelpOption.Settings);
        Assert.Contains("04_Rename", help.CurrentPicture?.Name);
        // One dot per page, listed left to right, 48 apart and centred on zero: three pages give
        // -48, 0 and 48.
        Assert.Equal([-48f, 0f, 48f], help.NavigationImages.Select(d => d.RectTransform.LocalPosition.X));
        Assert.False(_app.Find(SceneNames.Help.DontShowAgainToggle).ActiveSelf);
        help.OnNextButtonClick();
        Assert.Contains("07_ThresholdsI", help.CurrentPicture?.Name);
        help.OnNextButtonClick();
        Assert.Contains("08_ThresholdsII", help.CurrentPicture?.Name);
    }

    /// <summary>The settings help has three pages: the page buttons go back and forth and stop at either end.</summary>
    [Theory]
    [InlineData("", "04_Rename", 0)]
    [InlineData("<", "04_Rename", 0)]
    [InlineData(">>", "08_ThresholdsII", 2)]
    [InlineData(">><", "07_ThresholdsI", 1)]
    [InlineData(">>>", "08_ThresholdsII", 2)]
    [InlineData(">>><<<<", "04_Rename", 0)]
    public void The_page_buttons_turn_within_the_pages(string presses, string page, int index)
    {
        var help = _app.Get<HelpController>(SceneNames.Panels.Help);
        help.ShowHelp(HelpOption.Settings);
        // Each character is one press: '>' is next, anything else previous. For ">>><<<<" the
        // index runs 1, 2, 2, then 1, 0, 0, 0, so presses past an end are dropped. The cast gives
        // the conditional a delegate type, which two bare method groups lack.
        foreach (var press in presses)
            (press == '>' ? (Action)help.OnNextButtonClick : help.OnPreviousButtonClick)();
        Assert.Contains(page, help.CurrentPicture?.Name);
        // The index counts within the opened help, not by the number in the picture's name:
        // "08_ThresholdsII" is index 2.
        Assert.Equal(index, help.CurrentIndex);
    }

    [Fact]
    public void The_help_button_opens_the_page_of_the_screen_in_view()
    {
        // While the connect dialog is up its backdrop takes the click.
        _app.Click("MainHelpButton");
        Assert.False(_app.IsShown(SceneNames.Panels.Help));
        // Connecting takes the dialog away, so the same click now reaches the button, and the main
        // view is the screen in view.
        _app.ConnectTo(TeskSensorApp.Simulation.SimulatedWorld.MorvAddress);
        _app.Click("MainHelpButton");
        Assert.True(_app.IsShown(SceneNames.Panels.Help));
        Assert.Equal(HelpOption.View, _app.Get<HelpController>(SceneNames.Panels.Help).CurrentHelpOption);
        // A help of a single page still has its one dot.
        Assert.Single(_app.Get<HelpController>(SceneNames.Panels.Help).NavigationImages);
    }

    [Fact]
    public void The_imprint_toggles_and_acknowledges_once_per_run()
    {
        var imprint = _app.Get<ImprintController>(SceneNames.Panels.Imprint);
        var text = _app.Get<Text>(SceneNames.Imprint.Text);
        imprint.OnShowImpressum();
        Assert.True(imprint.IsEnabled);
        // Kept to compare with the text after the third call: acknowledgments appended on every
        // opening would make the two differ.
        var acknowledged = text.Content;
        Assert.Contains("<size=24>Acknowledgments:</size>\n<size=20>Android Support Library V4</size>\n<size=18>\n\t", acknowledged);
        Assert.Contains(" Apache License\t\n\t", acknowledged);
        Assert.Contains(" Version 2.0, January 2004\t", acknowledged);
        Assert.Contains("END OF TERMS AND CONDITIONS", acknowledged);
        Assert.Contains("Raylib-cs", acknowledged);
        Assert.Contains("System.CommandLine, MIT License", acknowledged);
        Assert.Equal(ImprintController.AcknowledgedTextHeight, text.SceneObject.Parent!.RectTransform.Size.Y);

        // The same method closes an open imprint, so the second call hides it and the third shows
        // it again.
        imprint.OnShowImpressum();
        Assert.False(imprint.IsEnabled);
        imprint.OnShowImpressum();
        Assert.True(imprint.IsEnabled);
        Assert.Equal(acknowledged, text.Content);
    }
    /// <summary>The dots of the pages that are drawn: each page one, and only the current one marked.</summary>
    private (int Dots, int Marked) ShownDots()
    {
        var panel = _app.Find(SceneNames.Panels.Help).Find(SceneNames.Help.PaginationPanelPath)!;
        // Counts only dots that are drawn: the object must be shown and its Image enabled.
        // Children without an Image come through as null and fail the pattern.
        var shown = panel.Children.Where(Scenic.UI.DrawList.IsShown).Select(c => c.GetComponent<Image>()).Where(i => i is { Enabled: true }).ToList();
        // The mark is recognised by this exact colour, so a change of the current dot's colour
        // must be made here too.
        return (shown.Count, shown.Count(i => i!.Color == new Scenic.Color32(0, 86, 145)));
    }

    [Fact]
    public void The_introduction_has_one_dot_a_page_however_often_it_opens()
    {
        var help = _app.Get<HelpController>(SceneNames.Panels.Help);
        help.ShowHelp(HelpOption.Introduction);
        help.OnNextButtonClick();
        help.OnNextButtonClick();
        Assert.Equal((11, 1), ShownDots());

        // Opened again without closing, while on the third page: the dots must be replaced, not
        // added to.
        help.ShowHelp(HelpOption.Introduction);
        Assert.Equal((11, 1), ShownDots());
        // Closed and opened again in one frame: the old dots are gone at once.
        help.Close();
        help.ShowHelp(HelpOption.Introduction);
        Assert.Equal((11, 1), ShownDots());
        _app.Frames(1);
        Assert.Equal((11, 1), ShownDots());
        // Nor are they kept hidden: the page dots and the one that lends the mark, however often it opened.
        Assert.Equal(12, _app.Find(SceneNames.Panels.Help).Find(SceneNames.Help.PaginationPanelPath)!.Children.Count);
    }

    /// <summary>A help of one page shows the introduction's page on the same subject.</summary>
    [Theory]
    [InlineData(HelpOption.View, 5)]
    [InlineData(HelpOption.Diagram, 8)]
    [InlineData(HelpOption.Logging, 9)]
    [InlineData(HelpOption.Disconnect, 10)]
    public void Every_page_shows_a_picture_of_its_own(HelpOption option, int introductionPage)
    {
        var help = _app.Get<HelpController>(SceneNames.Panels.Help);
        help.ShowHelp(HelpOption.Introduction);
        // The opening page goes in before the loop, so ten presses complete the eleven and a list
        // position equals a zero-based page index.
        var pictures = new List<HelpPicture?> { help.CurrentPicture };
        for (var page = 1; page < 11; page++)
        {
            help.OnNextButtonClick();
            pictures.Add(help.CurrentPicture);
        }
        Assert.All(pictures, Assert.NotNull);
        Assert.Equal(11, pictures.Distinct().Count());

        help.ShowHelp(option);
        // The same instance is required, not an equal copy. For View, index 5 is the
        // introduction's sixth page.
        Assert.Same(pictures[introductionPage], help.CurrentPicture);
    }

    [Fact]
    public void A_morv_knows_while_its_help_is_up()
    {
        // The flag checked below lives on the connected device, so the connection comes before the
        // help opens.
        _app.ConnectTo(TeskSensorApp.Simulation.SimulatedWorld.MorvAddress);
        // IsType accepts this exact type only; an instance of a derived class would fail.
        var pelm = Assert.IsType<TeskSensorApp.Model.Pelm>(_app.Device);
        var help = _app.Get<HelpController>(SceneNames.Panels.Help);
        help.ShowHelp(HelpOption.View);
        Assert.True(pelm.ShowHelp);
        help.Close();
        Assert.False(pelm.ShowHelp);
    }

    [Fact]
    public void The_terms_say_when_they_can_be_accepted()
    {
        using var first = new AppHarness();
        first.Frames(2);
        Assert.Equal("Scroll to the end of the terms to accept them.", first.TextOf(SceneNames.Eula.Hint));
        Assert.False(first.Get<Button>(SceneNames.Eula.AcceptButton).Interactable);
        // Zero is the end of the terms; a frame then runs before the hint and button are read
        // again.
        first.Get<Scrollbar>(SceneNames.Eula.Scrollbar).Value = 0;
        first.Frames(1);
        Assert.Equal("You have read to the end: accept the terms to start.", first.TextOf(SceneNames.Eula.Hint));
        Assert.True(first.Get<Button>(SceneNames.Eula.AcceptButton).Interactable);
    }
}
