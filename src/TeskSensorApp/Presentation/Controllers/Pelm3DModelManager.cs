using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Gauges;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The board models of the 3D view and the user's choice among them, kept in the
/// "ModelName" preference. Exactly the chosen board is shown; the TESK picture, which has gauges of
/// its own, is shown and hidden with it (the main view decides which of the two pictures is seen).</summary>
public sealed class Pelm3DModelManager
{
    public const string ModelNameKey = "ModelName";
    public const string DefaultModelName = "pelm";
    public const string SecondModelName = "pelm.3DModel2";

    /// <summary>The root of the TESK picture's gauges.</summary>
    public const string TeskPictureName = "tesk";

    private readonly List<Pelm3DModel> _pelm3DModels = new();
    private readonly List<Pelm3DModelController> _controllers = new();
    private readonly Pelm3DModel _teskPicture = new(TeskPictureName);
    private Pelm3DModelController? _teskPictureController;
    private Pelm3DModel? _pelm3DModel;
    private bool _followDeviceOrientation;

    public Pelm3DModelManager()
    {
        _pelm3DModels.Add(new Pelm3DModel(DefaultModelName));
        _pelm3DModels.Add(new Pelm3DModel(SecondModelName));
        GetPelm3DModelByName = GetPelm3ModelNameFromSettings;
    }

    public IReadOnlyList<Pelm3DModel> Pelm3DModels => _pelm3DModels;

    public IReadOnlyList<Pelm3DModelController> Controllers => _controllers;

    /// <summary>The stored model name, for the 3D settings to preselect their toggles.</summary>
    public Func<string> GetPelm3DModelByName { get; }

    public Pelm3DModel? Pelm3DModel
    {
        get => _pelm3DModel;
        set
        {
            if (ReferenceEquals(value, _pelm3DModel))
                return;
            EnablePelm3DModelController(false);
            _pelm3DModel = value;
            SavePelm3ModelName();
            EnablePelm3DModelController(true);
        }
    }

    /// <summary>Whether the MORV boards turn with the device's orientation; kept across runs, off unless chosen.</summary>
    public bool FollowDeviceOrientation
    {
        get => _followDeviceOrientation;
        set
        {
            _followDeviceOrientation = value;
            EngineContext.Current.Preferences.SetInt(Constants.FollowOrientationKey, value ? 1 : 0);
            ApplyFollowDeviceOrientation();
        }
    }

    /// <summary>One view controller per model, in model order, then the TESK picture's.</summary>
    public IEnumerable<IUpdateController> CreateControllers(Sprite[] gaugeSprites, BluetoothLeDevice? pelm)
    {
        foreach (var model in _pelm3DModels)
            _controllers.Add(new Pelm3DModelController(model, gaugeSprites, pelm));
        _teskPictureController = new Pelm3DModelController(_teskPicture, gaugeSprites, pelm);
        _followDeviceOrientation = EngineContext.Current.Preferences.GetInt(Constants.FollowOrientationKey) == 1;
        ApplyFollowDeviceOrientation();
        return [.. _controllers, _teskPictureController];
    }

    public void Open()
    {
        HideAllPelm3Models();
        var name = GetPelm3ModelNameFromSettings();
        var model = _pelm3DModels.Find(m => m.Name == name);
        if (model is null)
        {
            model = _pelm3DModels[0];
            if (name.Length > 0)
                Trace.Log(string.Format("No {0} 3D model found", name));
        }
        Pelm3DModel = model;
    }

    public string GetPelm3ModelNameFromSettings() => EngineContext.Current.Preferences.GetString(ModelNameKey);

    public void SavePelm3ModelName()
    {
        if (_pelm3DModel is not null)
            EngineContext.Current.Preferences.SetString(ModelNameKey, _pelm3DModel.Name);
    }

    /// <summary>Chooses the model of exactly that name; an unknown name is an error and changes nothing.</summary>
    public void SetPelm3DModelByName(string pelm3DModelName) =>
        Pelm3DModel = _pelm3DModels.Find(m => m.Name == pelm3DModelName)
            ?? throw new ArgumentException($"No 3D model named \"{pelm3DModelName}\".", nameof(pelm3DModelName));

    public void EnablePelm3DModelController(bool isEnabled)
    {
        if (_pelm3DModel is null)
            return;
        // Called every frame by the application controller: a plain loop, no closure.
        foreach (var controller in _controllers)
        {
            if (!ReferenceEquals(controller.Model, _pelm3DModel))
                continue;
            controller.IsEnabled = isEnabled;
            break;
        }
        if (_teskPictureController is not null)
            _teskPictureController.IsEnabled = isEnabled;
    }

    public void HideAllPelm3Models()
    {
        foreach (var controller in _controllers)
            controller.Hide();
        _teskPictureController?.Hide();
    }

    public void UpdateBluetoothDevice(BluetoothLeDevice? newDevice)
    {
        foreach (var controller in AllControllers())
        {
            controller.UpdateBluetoothDevice(newDevice);
            controller.UpdateControllersBluetoothDevice(newDevice);
        }
    }

    private void ApplyFollowDeviceOrientation()
    {
        foreach (var controller in _controllers)
            controller.FollowDeviceOrientation = _followDeviceOrientation;
    }

    private IEnumerable<Pelm3DModelController> AllControllers() =>
        _teskPictureController is null ? _controllers : [.. _controllers, _teskPictureController];
}
