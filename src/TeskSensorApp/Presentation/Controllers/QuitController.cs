using Scenic;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>Asks before a quit would stop work in progress (a live recording, a device log
/// download, logging being set up); without such work a quit goes through at once. The quit step
/// runs either way once the app ends.</summary>
public sealed class QuitController : DialogControllerBase
{
    public const string Question = "Quit and stop the recording?";

    /// <summary>What would stop, in a few words; none while nothing runs. The app controller sets it.</summary>
    public Func<string?>? RunningWork { get; set; }

    /// <summary>The platform's answer to a quit request: true quits now, false asks first.</summary>
    public bool OnQuitRequested()
    {
        if (RunningWork?.Invoke() is not { } work)
            return true;
        SetUiComponentText(work, SceneNames.Quit.Detail);
        IsEnabled = true;
        return false;
    }

    /// <summary>The dialog's Quit: the app ends, and its quit step saves what it can.</summary>
    public void OnQuitButtonClick()
    {
        IsEnabled = false;
        EngineContext.Current.Platform.Quit();
    }

    /// <summary>Keeps running: only the question goes.</summary>
    public override void Close() => IsEnabled = false;
}
