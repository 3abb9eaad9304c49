using Scenic;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The list of MORV and TESK devices found while scanning: entries cloned from a template,
/// greyed while a device is not heard from, a separate button for a very close device, and a tap
/// that connects.</summary>
public class DeviceListController : Behaviour, IPelmLayoutChild
{
    public const string NoteText = "Note: Press the button on your TESK device to activate the Bluetooth.";

    /// <summary>Seconds without an advertisement after which an entry is greyed.</summary>
    public const int UnavailableAfterSeconds = 4;

    /// <summary>Only devices heard within this many seconds can be the nearest one.</summary>
    public const int NearestCandidateSeconds = 3;

    private const int NearestAvailableSeconds = 2;

    private readonly OrderedDictionary<BluetoothLeDevice, SceneObject> _deviceComponents = new();
    private BluetoothLeDevice? _currentNearestDevice;
    private int lastUpdatedDevicesCount;

    public BluetoothLeMessageHandler? DeviceHandler { get; set; }
    public BluetoothLeDevice? BluetoothDevice { get; set; }
    public ILayoutController? LayoutController { get; set; }
    public bool ForceOnTop { get; set; }
    public bool VisibleUntilExplicitlyClosed { get; set; }

    /// <summary>The template entry, visible while the list is empty; set in the view.</summary>
    public Button? OriginalButton { get; set; }

    /// <summary>The nearest-device button; set in the view.</summary>
    public Button? NearestDevice { get; set; }

    /// <summary>The click action bound to the nearest-device button.</summary>
    public Action? OnConnectAction { get; private set; }

    public Sprite? _teskIcon;
    public Sprite? _morvIcon;

    /// <summary>The listed devices in list order.</summary>
    public IEnumerable<BluetoothLeDevice> ListedDevices => _deviceComponents.Keys;

    public SceneObject? EntryOf(BluetoothLeDevice device) => _deviceComponents.GetValueOrDefault(device);

    public Canvas? GetCanvasComponent() => SceneObject.Parent?.GetComponent<Canvas>();

    public bool IsEnabled
    {
        get => GetCanvasComponent()?.Enabled ?? false;
        set
        {
            if (GetCanvasComponent() is { } canvas)
                canvas.Enabled = value;
        }
    }

    /// <summary>The list hides itself when it is not scanning.</summary>
    public void Close()
    {
    }

    /// <summary>The close control: the search ends and the connect card comes back.</summary>
    public void OnCloseButtonClick() => DeviceHandler?.StopScanning();

    /// <summary>What the list says about the search: that it runs, and how many devices it found.</summary>
    public static string ScanStatus(int found) => found switch
    {
        0 => "Scanning ...",
        1 => "Scanning ... 1 device found",
        _ => $"Scanning ... {found} devices found",
    };

    private SceneObject? ListContentView => SceneObject.Scene.Find(SceneNames.DeviceList.Content);

    public override void Start() => ViewHelpers.RefreshTextToTriggerRendering(this);

    public override void Update()
    {
        if (LayoutController is null || DeviceHandler is null || BluetoothDevice is null)
            return;
        var state = BluetoothDevice.BluetoothState;
        if (BluetoothLeMessageHandler.IsScanning(state))
        {
            LayoutController.TopmostDialog = this;
            // Under a pressed pointer nothing moves or changes its device, so the release acts on
            // the entry that was under the pointer when the button went down.
            if (state == BluetoothLeDeviceState.DiscoveredDevices && !IsAnEntryPressed())
                UpdateDevices(DeviceHandler.GetRecentlyDiscoveredDevices());
            SetText(SceneNames.DeviceList.ScanStatusText, ScanStatus(_deviceComponents.Count));
        }
        else if (state != BluetoothLeDeviceState.Connecting && _deviceComponents.Count > 0)
        {
            // The entries belong to a scan that is over: connected, lost, closed, or abandoned by a
            // connection time-out, which passes Disconnected within one call and starts over.
            ForgetScan();
        }
        else if (IsEnabled)
        {
            IsEnabled = false;
        }
    }

    public void UpdateDevices(List<BluetoothLeDevice> devices)
    {
        foreach (var device in devices)
            if (!IsListed(device.Address) && IsAppDevice(device.DisplayName))
                AddDeviceComponent(device);

        var now = EngineContext.Current.Clock.UtcNow;
        for (var i = 0; i < _deviceComponents.Count; i++)
        {
            var (listed, entry) = _deviceComponents.GetAt(i);
            var heard = devices.Find(d => d.Address == listed.Address);
            // A new scan makes new records for devices already listed: keep the newest, whose time
            // stamp moves. SetAt keeps the old key when the new one equals it, so the pair is replaced.
            if (heard is not null && !ReferenceEquals(heard, listed))
            {
                _deviceComponents.RemoveAt(i);
                _deviceComponents.Insert(i, heard, entry);
            }
            var button = entry.GetComponent<Button>()!;
            if (AgeOf(heard ?? listed, now) < UnavailableAfterSeconds)
            {
                if (heard is null)
                    continue;
                UpdateButtonDetails(entry, heard);
                if (!button.Interactable)
                    SetAvailable(entry, button, true);
            }
            else if (button.Interactable)
            {
                SetAvailable(entry, button, false);
            }
        }

        UpdateNote();
        UpdateNearestDevice();
        UpdateButtonPositions();
    }

    /// <summary>Removes every entry and lets go of the nearest device, so the next scan starts
    /// from an empty list and binds its own nearest device.</summary>
    private void ForgetScan()
    {
        foreach (var entry in _deviceComponents.Values.ToList())
            RemoveComponent(entry);
        _deviceComponents.Clear();
        DeviceHandler?.ClearDiscoveredDevices();
        // The next scan lays its entries out afresh, even when it finds as many as this one.
        lastUpdatedDevicesCount = 0;
        if (NearestDevice is not null)
        {
            if (OnConnectAction is not null)
                NearestDevice.OnClick.RemoveListener(OnConnectAction);
            NearestDevice.SceneObject.SetActive(false);
        }
        OnConnectAction = null;
        _currentNearestDevice = null;
    }

    /// <summary>Forgets the entries (the objects stay).</summary>
    public void ClearDeviceList() => _deviceComponents.Clear();

    public void OnConnect(string? deviceAddress)
    {
        if (BluetoothDevice is Pelm pelm)
        {
            pelm.ShowHelp = false;
            pelm.Reset();
        }
        if (deviceAddress is not null)
            DeviceHandler?.ConnectToPeripheral(deviceAddress);
    }

    private bool IsListed(string? address)
    {
        foreach (var device in _deviceComponents.Keys)
            if (device.Address == address)
                return true;
        return false;
    }

    private static bool IsAppDevice(string? name) =>
        name is not null && (name.StartsWith(Constants.TeskDeviceNamePrefix, StringComparison.Ordinal) || name.StartsWith(Constants.MorvDeviceNamePrefix, StringComparison.Ordinal));

    /// <summary>Whole seconds since the device was last heard.</summary>
    private static int AgeOf(BluetoothLeDevice device, DateTime now) => (int)(now - device.TimeStamp).TotalSeconds;

    private void AddDeviceComponent(BluetoothLeDevice device)
    {
        if (OriginalButton is null || ListContentView is not { } content)
            return;
        var template = OriginalButton.SceneObject;
        if (!template.ActiveSelf)
            template.SetActive(true);
        var clone = SceneObject.Scene.Instantiate(template, content);
        UpdateButtonDetails(clone, device);
        var address = device.Address;
        clone.GetComponent<Button>()!.OnClick.AddListener(() => OnConnect(address));
        _deviceComponents.Add(device, clone);
    }

    private void UpdateButtonDetails(SceneObject button, BluetoothLeDevice device)
    {
        UpdateIcon(button, device);
        SetChildText(button, SceneNames.DeviceList.EntryName, device.DisplayName ?? string.Empty);
        SetChildText(button, SceneNames.DeviceList.EntryAddress, device.Address ?? string.Empty);
        SetChildText(button, SceneNames.DeviceList.EntrySignal, device.Rssi.ToString(System.Globalization.CultureInfo.InvariantCulture) + " dBm");
        SetButtonVisibility(button, true);
    }

    private static void SetChildText(SceneObject button, string child, string content)
    {
        if (button.Find(child)?.GetComponent<Text>() is { } text && text.Content != content)
            text.Content = content;
    }

    private static void SetButtonVisibility(SceneObject button, bool isVisible)
    {
        if (button.GetComponent<Image>() is not { } image || image.Enabled == isVisible)
            return;
        image.Enabled = isVisible;
        if (button.GetComponent<Text>() is { } text)
            text.Enabled = isVisible;
    }

    private void UpdateIcon(SceneObject button, BluetoothLeDevice device)
    {
        if (button.Find(SceneNames.DeviceList.EntryIcon)?.GetComponent<Image>() is not { } icon || device.DisplayName is not { } name)
            return;
        if (name.StartsWith(Constants.MorvDeviceNamePrefix, StringComparison.Ordinal))
        {
            if (!ReferenceEquals(icon.Sprite, _morvIcon) || icon.Sprite is null)
            {
                icon.Sprite = _morvIcon;
                icon.Color = Color32.Black;
            }
            return;
        }
        if (!name.StartsWith(Constants.TeskDeviceNamePrefix, StringComparison.Ordinal))
            return;
        if (!ReferenceEquals(icon.Sprite, _teskIcon))
            icon.Sprite = _teskIcon;
        var color = HasAlarm(device) ? Constants.ChartColorTamixRed : Color32.Black;
        if (icon.Color != color)
            icon.Color = color;
    }

    /// <summary>The alarm bit of a TESK advertisement: bit 2 of byte 9, or of byte 4 in a short record.</summary>
    private static bool HasAlarm(BluetoothLeDevice device)
    {
        try
        {
            var data = Convert.FromBase64String(device.AdvertisementData ?? string.Empty);
            var index = data.Length >= 6 ? 9 : 4;
            if (index >= data.Length)
                throw new FormatException($"The advertisement has {data.Length} bytes, byte {index} is missing.");
            return (data[index] & 0x04) != 0;
        }
        catch (FormatException ex)
        {
            Trace.Log("Error at" + device.DisplayName + "->" + ex.Message);
            return false;
        }
    }

    private bool IsAnEntryPressed()
    {
        var events = EngineContext.Current.EventSystem;
        if (NearestDevice is not null && events.IsPressed(NearestDevice))
            return true;
        foreach (var entry in _deviceComponents.Values)
            if (entry.GetComponent<Button>() is { } button && events.IsPressed(button))
                return true;
        return false;
    }

    private void SetText(string name, string content)
    {
        if (SceneObject.Scene.Find(name)?.GetComponent<Text>() is { } text && text.Content != content)
            text.Content = content;
    }

    private void UpdateNote()
    {
        if (SceneObject.Scene.Find(SceneNames.DeviceList.NoteText)?.GetComponent<Text>() is { } note)
            note.Content = _deviceComponents.Count < 2 ? NoteText : " ";
    }

    private void UpdateNearestDevice()
    {
        if (NearestDevice is null)
            return;
        var nearest = NearestDevice.SceneObject;
        nearest.SetActive(false);
        if (_deviceComponents.Count == 0)
            return;
        var now = EngineContext.Current.Clock.UtcNow;
        BluetoothLeDevice? strongest = null;
        foreach (var device in _deviceComponents.Keys)
        {
            if (AgeOf(device, now) >= NearestCandidateSeconds)
                continue;
            // On equal signals the later entry wins.
            if (strongest is null || !(strongest.Rssi > device.Rssi))
                strongest = device;
        }
        if (strongest is null)
            return;

        if (strongest.Rssi >= Constants.NearestDeviceRssi)
        {
            nearest.SetActive(true);
            UpdateNearestDevicePosition();
            if (_currentNearestDevice is null || _currentNearestDevice.Address != strongest.Address)
            {
                if (_currentNearestDevice is not null && OnConnectAction is not null)
                    NearestDevice.OnClick.RemoveListener(OnConnectAction);
                UpdateButtonDetails(nearest, strongest);
                _currentNearestDevice = strongest;
                var address = strongest.Address;
                OnConnectAction = () => OnConnect(address);
                NearestDevice.OnClick.AddListener(OnConnectAction);
            }
            else
            {
                UpdateButtonDetails(nearest, strongest);
            }
        }

        if (!nearest.ActiveSelf)
            return;
        var age = AgeOf(strongest, now);
        if (age > NearestCandidateSeconds && NearestDevice.Interactable)
            SetAvailable(nearest, NearestDevice, false);
        else if (age <= NearestAvailableSeconds && !NearestDevice.Interactable)
            SetAvailable(nearest, NearestDevice, true);
    }

    private static void SetAvailable(SceneObject entry, Button button, bool available)
    {
        entry.Find(Constants.DisableImageName)?.SetActive(!available);
        button.Interactable = available;
    }

    private void UpdateNearestDevicePosition()
    {
        if (SceneObject.Scene.Find(SceneNames.DeviceList.NearestDevice) is not { } nearest || ListContentView is not { } content)
            return;
        FitContent(content, nearest.RectTransform.Size.Y * nearest.RectTransform.LocalScale.Y);
        ViewHelpers.RefreshTextToTriggerRendering(this);
    }

    private void UpdateButtonPositions()
    {
        if (_deviceComponents.Count == lastUpdatedDevicesCount)
            return;
        OriginalButton?.SceneObject.SetActive(true);
        if (_deviceComponents.Count > 0 && ListContentView is { } content)
        {
            var first = _deviceComponents.GetAt(0).Value.RectTransform;
            var h = first.Size.Y * first.LocalScale.Y;
            FitContent(content, h);
            var origin = first.LocalPosition;
            var k = 0;
            foreach (var entry in _deviceComponents.Values)
            {
                entry.RectTransform.LocalPosition = origin - new System.Numerics.Vector3(0, k * EntryStep(h), 0);
                k++;
            }
        }
        lastUpdatedDevicesCount = _deviceComponents.Count;
        if (_deviceComponents.Count > 0)
            OriginalButton?.SceneObject.SetActive(false);
        ViewHelpers.RefreshTextToTriggerRendering(this);
    }

    /// <summary>Each entry sits its height and a fifth of it below the one before.</summary>
    private static float EntryStep(float h) => h + h / 5;

    /// <summary>The scroll content: three entries' height more than the entries, and never less than
    /// the entries with their gaps, or a long list (15 and more) could not be scrolled to its end.</summary>
    private void FitContent(SceneObject content, float h) =>
        content.RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, MathF.Max(h * (_deviceComponents.Count + 3), _deviceComponents.Count * EntryStep(h)));

    private void RemoveComponent(SceneObject entry)
    {
        foreach (var (device, listed) in _deviceComponents)
        {
            if (ReferenceEquals(listed, entry))
            {
                _deviceComponents.Remove(device);
                break;
            }
        }
        SceneObject.Scene.Destroy(entry);
        if (_deviceComponents.Count == 0)
            OriginalButton?.SceneObject.SetActive(true);
    }
}
