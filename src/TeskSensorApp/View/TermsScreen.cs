/*
 * Builds the terms card: a scrolling text, a hint and an Accept button that starts disabled.
 * Scroll movements and the accept click both go to the controller, and this class never enables
 * the button itself, so acceptance depends on the controller's reaction to scrolling. The text and
 * its layout height are separate constants that have to be kept in step.
 */
using Scenic;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The terms of use, shown on the first start: read to the end, then accept.</summary>
public static class TermsScreen
{
    public const string ScrollName = "TermsScroll";
    public const string TermsTextName = "TermsText";
    /// <summary>
    /// A fixed height, not one measured from the text. Against a visible height of 384 it leaves
    /// 1200 - 384 = 816 units to scroll. If the text grows past it, its end may no longer be
    /// reachable, so check this value after each change to the wording.
    /// </summary>
    public const float ContentHeight = 1200;

    /// <summary>
    /// Joined into one constant at compile time. The size tags enlarge the title and the section
    /// headings, and each needs its closing tag. Line breaks come only from the \n marks, so a
    /// piece of a sentence has to end with a space before the next piece. The wording quotes the
    /// button caption "Accept", which Build sets separately; change both together.
    /// </summary>
    public const string TermsText =
        "<size=22>Terms of use of the TESK Sensor App</size>\n\n" +
        "Please read these terms before you use the app. By pressing \"Accept\" you agree to them. " +
        "If you do not agree, close the window; the app then stores nothing and does nothing.\n\n" +
        "<size=20>1. What the app does</size>\n" +
        "The app connects to MORV and TESK sensors over Bluetooth Low Energy, shows their readings, " +
        "changes their settings when you ask it to, records readings to files on this computer and " +
        "downloads the logs that a TESK sensor keeps in its own memory.\n\n" +
        "<size=20>2. Measurements are not guarantees</size>\n" +
        "The readings shown are those the sensor reports, at the moment the app receives them. They may be " +
        "late, incomplete or wrong when the radio link is weak, the sensor is out of calibration or its battery is low. " +
        "Do not rely on the app alone where a wrong or missing reading could harm people, animals, goods or the environment. " +
        "Alarms shown by the app are a help, not a safety function.\n\n" +
        "<size=20>3. Settings you change</size>\n" +
        "Some actions change the sensor itself: its name, its sensors and rates, its alarm thresholds, its logging, " +
        "and erasing its memory. An erased log cannot be brought back. Download what you need before you erase it.\n\n" +
        "<size=20>4. Your data</size>\n" +
        "Recordings, downloaded logs, reports and the message log stay in the app's data folder on this computer. " +
        "The app sends nothing to anyone by itself. When you choose to mail a file, your own mail program sends it, " +
        "to the people you choose.\n\n" +
        "<size=20>5. Simulated devices</size>\n" +
        "Without a Bluetooth adapter the app can show simulated sensors. The top bar then reads \"Simulated devices\", " +
        "and nothing shown comes from real hardware.\n\n" +
        "<size=20>6. Permitted use</size>\n" +
        "You may use the app with sensors you own or are allowed to use. Do not use it to connect to devices of others " +
        "without their consent, and do not use it against the law of the place where you are.\n\n" +
        "<size=20>7. No warranty</size>\n" +
        "The app is provided as it is, without any warranty that it is free of faults or fit for a particular purpose, " +
        "as far as the law allows. Keep your own copies of data that matters to you.\n\n" +
        "<size=20>8. Liability</size>\n" +
        "As far as the law allows, the makers of the app are not liable for losses that come from using it, " +
        "from readings that are late or wrong, or from data that is lost. Liability that the law does not allow " +
        "to be excluded stays as the law sets it.\n\n" +
        "<size=20>9. Changes to these terms</size>\n" +
        "A later version of the app may come with changed terms; it will then show them again before you go on.\n\n" +
        "<size=20>10. Third-party software</size>\n" +
        "The app contains libraries of others under their own licences. The imprint names them and shows their licences.\n\n" +
        "Thank you for reading to the end. Press \"Accept\" to start.";

    public static EulaController Build(Scene scene)
    {
        // No close action is passed here, unlike in the other dialogs, so Accept is the only
        // button this method wires up. Without that handler the controller needs no variable
        // declared ahead of the card.
        var card = Dialog(scene, SceneNames.Panels.Eula, "Terms of use");
        var controller = card.AddComponent<EulaController>();
        // 560 - 80 - 48 - 48 = 384: what remains below the header after one padding above the
        // button row, one beneath it and the row itself.
        var listHeight = Theme.CardHeight - 80 - 2 * Theme.Padding - Theme.ButtonHeight;
        // Only the scrollbar is needed from the three results, as the source of the scroll events.
        var (_, _, bar) = ScrollingText(card, ScrollName, TermsTextName, SceneNames.Eula.Scrollbar,
            Theme.Padding, 80, Theme.CardWidth - 2 * Theme.Padding, listHeight, ContentHeight, TermsText);
        // Passes the bar instead of the reported value, so the controller reads the position from
        // the bar itself. Attached once the text is built, so changes raised during construction
        // do not reach the controller.
        bar.OnValueChanged.AddListener(_ => controller.OnVerticalScrollBarValueChanged(bar));

        // Shares the bottom row with Accept: the hint ends at 24 + 560 = 584 and the button starts
        // at 656, so a wider hint has 72 units to grow.
        Label(card, SceneNames.Eula.Hint, EulaController.ScrollHint,
            Theme.Padding, Theme.CardHeight - Theme.Padding - Theme.ButtonHeight, 560, Theme.ButtonHeight, Theme.SmallSize, Theme.Muted);
        var accept = TextButton(Node(card, SceneNames.Eula.AcceptButton).Place(Theme.CardWidth - Theme.Padding - 200, Theme.CardHeight - Theme.Padding - Theme.ButtonHeight, 200, Theme.ButtonHeight),
            "Accept", controller.OnAcceptButtonClick, primary: true);
        // Keeps the terms from being accepted before the controller enables the button; without
        // this line a click would work at once, with nothing scrolled.
        accept.Interactable = false;
        return controller;
    }
}
