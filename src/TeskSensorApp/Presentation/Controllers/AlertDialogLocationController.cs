using Scenic;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The notice that asks for the location permission BLE scanning needs on a phone.
/// A desktop reports the permission granted, so it never asks.</summary>
public class AlertDialogLocationController : Behaviour
{
    public const string FineLocationPermission = "android.permission.ACCESS_FINE_LOCATION";

    public readonly string locationKey = Utils.Constants.LocationPermissionKey;

    private static Platform Platform => EngineContext.Current.Platform;

    public override void Start()
    {
        var preferences = EngineContext.Current.Preferences;
        if (preferences.HasKey(locationKey) && preferences.GetInt(locationKey) == 1)
        {
            Hide();
            RequestIfNotGranted();
        }
    }

    public void okButton()
    {
        EngineContext.Current.Preferences.SetInt(locationKey, 1);
        RequestIfNotGranted();
        Hide();
    }

    public void cancelButton() => Hide();

    private static void RequestIfNotGranted()
    {
        if (!Platform.HasUserAuthorizedPermission(FineLocationPermission))
            Platform.RequestUserPermission(FineLocationPermission);
    }

    private void Hide() => SceneObject.SetActive(false);
}
