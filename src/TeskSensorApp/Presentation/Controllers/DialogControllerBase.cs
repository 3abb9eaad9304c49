using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The common side of every dialog of the layout owner. A dialog sits on an object below
/// a panel whose canvas shows or hides it.</summary>
public abstract class DialogControllerBase : Behaviour, IPelmLayoutChild
{
    public virtual BluetoothLeDevice? BluetoothDevice { get; set; }

    public virtual Canvas? GetCanvasComponent() => SceneObject.Parent?.GetComponent<Canvas>();

    public virtual ILayoutController? LayoutController { get; set; }

    /// <summary>The enabled flag of the parent's canvas, or of the grandparent's when the parent has none.</summary>
    public virtual bool IsEnabled
    {
        get => PanelCanvas()?.Enabled ?? false;
        set
        {
            if (PanelCanvas() is { } canvas)
                canvas.Enabled = value;
        }
    }

    public virtual bool ForceOnTop { get; set; }

    public virtual bool VisibleUntilExplicitlyClosed { get; set; }

    /// <summary>Every dialog starts hidden.</summary>
    public override void Start()
    {
        IsEnabled = false;
        ForceOnTop = false;
        VisibleUntilExplicitlyClosed = false;
    }

    public virtual void Close()
    {
        IsEnabled = false;
        ForceOnTop = false;
        VisibleUntilExplicitlyClosed = false;
        if (LayoutController is { } layout && ReferenceEquals(layout.TopmostDialog, this))
            layout.TopmostDialog = null;
    }

    /// <summary>Asks the layout owner to put this dialog on top, which shows it.</summary>
    public void ShowDialog()
    {
        Trace.Log("OnShowDialog");
        if (LayoutController is null)
            return;
        LayoutController.TopmostDialog = this;
        ViewHelpers.RefreshTextToTriggerRendering(this);
    }

    /// <summary>The component of the named object anywhere in the view; a missing object is traced.</summary>
    public T? GetComponent<T>(string name) where T : class
    {
        var found = SceneObject.Scene.Find(name);
        if (found is null)
        {
            Trace.Log("Could not find " + name);
            return null;
        }
        return found.GetComponent<T>();
    }

    public void SetUiComponentText(string newText, string name)
    {
        if (GetComponent<Text>(name) is { } text)
            text.Content = newText;
    }

    public bool IsDeviceStreaming() => BluetoothDevice switch
    {
        Pelm pelm => pelm.IsStreaming,
        TESK tesk => tesk.IsStreaming,
        _ => false,
    };

    public bool IsAcceleroMeterSelected() => BluetoothDevice switch
    {
        Pelm pelm => pelm.IsAcceleroMeterSelected,
        TESK tesk => tesk.IsAcceleroMeterSelected,
        _ => false,
    };

    public bool IsMagnetoMeterSelected() => BluetoothDevice switch
    {
        Pelm pelm => pelm.IsMagnetoMeterSelected,
        TESK tesk => tesk.IsMagnetoMeterSelected,
        _ => false,
    };

    public bool IsAnySensorSelected() => BluetoothDevice switch
    {
        Pelm pelm => pelm.IsAcceleroMeterSelected || pelm.IsGyroScopeSelected || pelm.IsMagnetoMeterSelected || pelm.IsEnvironmentSelected,
        TESK tesk => tesk.IsAcceleroMeterSelected || tesk.IsTemperatureSelected || tesk.IsMagnetoMeterSelected || tesk.IsLightSelected,
        _ => false,
    };

    public string GetFirmwareVersion() => BluetoothDevice switch
    {
        Pelm pelm => pelm.FirmwareVersion ?? string.Empty,
        TESK tesk => tesk.FirmwareVersion ?? string.Empty,
        _ => string.Empty,
    };

    private Canvas? PanelCanvas()
    {
        var parent = SceneObject.Parent;
        return parent?.GetComponent<Canvas>() ?? parent?.Parent?.GetComponent<Canvas>();
    }
}
