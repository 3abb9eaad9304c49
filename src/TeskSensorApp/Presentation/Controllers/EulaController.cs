using Scenic;
using Scenic.UI;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The terms of use: read to the end, then accept; the app starts on the next frame.</summary>
public class EulaController : DialogControllerBase
{
    public const string ScrollHint = "Scroll to the end of the terms to accept them.";
    public const string AcceptHint = "You have read to the end: accept the terms to start.";

    /// <summary>The layout owner shows the terms; start-up leaves them as they are.</summary>
    public override void Start()
    {
    }

    public void ShowEula()
    {
        ShowDialog();
        if (GetComponent<Scrollbar>(SceneNames.Eula.Scrollbar) is { } scrollbar)
            scrollbar.Value = 1;
        VisibleUntilExplicitlyClosed = true;
    }

    /// <summary>The end of the text makes the accept button usable, for good.</summary>
    public void OnVerticalScrollBarValueChanged(Scrollbar scrollBar)
    {
        if (scrollBar.Value != 0 || GetComponent<Button>(SceneNames.Eula.AcceptButton) is not { } accept)
            return;
        accept.Interactable = true;
        SetUiComponentText(AcceptHint, SceneNames.Eula.Hint);
    }

    public void OnAcceptButtonClick()
    {
        EngineContext.Current.Preferences.SetInt(Constants.EulaAcceptanceKey, 1);
        Close();
    }
}
