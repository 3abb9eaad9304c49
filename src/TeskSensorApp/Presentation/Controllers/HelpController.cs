using System.Globalization;
using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The paged help: pictures chosen by the screen the user is on, one dot per page. A
/// picture is the real screen it explains, shown in the picture area with its callouts on the
/// objects they name, its title and notes beside it.</summary>
public class HelpController : DialogControllerBase
{
    public const string HelpScreensPath = "Sprites/Help_Screens";
    public const float DISTANCE_BETWEEN_CENTERS = 48;

    /// <summary>How far inside its object's top right corner a callout's centre sits, in layout units.</summary>
    private const float CalloutCornerInset = 6;

    public static readonly IReadOnlyDictionary<HelpOption, IReadOnlyList<string>> HelpData = new Dictionary<HelpOption, IReadOnlyList<string>>
    {
        [HelpOption.Introduction] =
        [
            "01_Welcome", "02_Search", "03_Select", "04_Rename", "05_Navigation", "06_View",
            "07_ThresholdsI", "08_ThresholdsII", "09_Diagram", "10_Logging", "11_Disconnect",
        ],
        [HelpOption.Disconnect] = ["11_Disconnect"],
        [HelpOption.View] = ["06_View"],
        [HelpOption.Diagram] = ["09_Diagram"],
        [HelpOption.Settings] = ["04_Rename", "ThresholdsI", "ThresholdsII"],
        [HelpOption.Logging] = ["10_Logging"],
    };

    private readonly List<Image> _navigationImages = new();
    private HelpPicture[]? _helpPictures;
    private HelpOption _currentHelpOption;
    private int _currentIndex;
    private Image? _NavigationActiveImage;

    /// <summary>The page buttons, set in the view.</summary>
    public Button? _NextButton { get; set; }
    public Button? _PreviousButton { get; set; }

    public HelpOption CurrentHelpOption => _currentHelpOption;
    public int CurrentIndex => _currentIndex;
    public IReadOnlyList<Image> NavigationImages => _navigationImages;

    /// <summary>The picture of the page shown (null when none has the page's name).</summary>
    public HelpPicture? CurrentPicture { get; private set; }
    private IReadOnlyList<string> Pages => HelpData[_currentHelpOption];

    /// <summary>The help is not hidden at start-up: the view decides its first visibility.</summary>
    public override void Start()
    {
    }

    public void ShowHelp(HelpOption helpOption)
    {
        ForceOnTop = true;
        if (BluetoothDevice is Pelm pelm)
            pelm.ShowHelp = true;
        _helpPictures ??= EngineContext.Current.Resources.LoadAll<HelpPicture>(HelpScreensPath);
        _currentHelpOption = helpOption;
        _currentIndex = 0;
        ShowDialog();
        DestroyDots();
        CreateDots();
        ShowPage();
        UpdatePageButtons();
        VisibleUntilExplicitlyClosed = true;
    }

    public void OnNextButtonClick() => Turn(+1);

    public void OnPreviousButtonClick() => Turn(-1);

    public void OnDontShowAgainToggle(Toggle toggle) =>
        EngineContext.Current.Preferences.SetInt(Constants.DontShowAgainKey, toggle.IsOn ? 1 : 0);

    public override void Close()
    {
        if (BluetoothDevice is Pelm pelm)
            pelm.ShowHelp = false;
        DestroyDots();
        base.Close();
    }

    private void Turn(int step)
    {
        var target = _currentIndex + step;
        if (target < 0 || target >= Pages.Count || _navigationImages.Count == 0)
            return;
        // The current dot shows as inactive again.
        var other = _navigationImages[_currentIndex == 0 && _navigationImages.Count > 1 ? 1 : 0];
        CopyPicture(other, _navigationImages[_currentIndex]);
        _currentIndex = target;
        ShowPage();
        UpdatePageButtons();
    }

    private void CreateDots()
    {
        if (SceneObject.Find(SceneNames.Help.PaginationPanelPath) is not { } panel || SceneObject.Find(SceneNames.Help.DotPath) is not { } dot)
            return;
        var count = Pages.Count;
        for (var i = 0; i < count; i++)
        {
            var clone = CloneInto(dot, panel);
            clone.RectTransform.LocalPosition = new System.Numerics.Vector3(DISTANCE_BETWEEN_CENTERS * (i - count / 2), 0, 0);
            _navigationImages.Add(clone.GetComponent<Image>()!);
        }
        // The active dot only lends its picture to the current page's dot; shown itself, it would
        // sit on the middle dot and mark a second page.
        if (SceneObject.Find(SceneNames.Help.ActiveDotPath) is { } active)
        {
            var clone = CloneInto(active, panel);
            clone.SetActive(false);
            _NavigationActiveImage = clone.GetComponent<Image>();
        }
    }

    private SceneObject CloneInto(SceneObject template, SceneObject panel)
    {
        var clone = SceneObject.Scene.Instantiate(template, panel);
        clone.SetActive(true);
        if (clone.GetComponent<Image>() is { } image)
            image.Enabled = true;
        return clone;
    }

    private void DestroyDots()
    {
        foreach (var dot in _navigationImages)
            DestroyNow(dot.SceneObject);
        _navigationImages.Clear();
        if (_NavigationActiveImage is not null)
            DestroyNow(_NavigationActiveImage.SceneObject);
        _NavigationActiveImage = null;
    }

    /// <summary>Hidden at once, removed at the end of the frame, so a help reopened in the same frame shows only its own dots.</summary>
    private void DestroyNow(SceneObject dot)
    {
        dot.SetActive(false);
        SceneObject.Scene.Destroy(dot);
    }

    private void ShowPage()
    {
        SceneObject.Find(SceneNames.Help.DontShowAgainToggle)?.SetActive(_currentHelpOption == HelpOption.Introduction && _currentIndex == 0);
        var page = Pages[_currentIndex];
        CurrentPicture = Array.Find(_helpPictures ?? [], p => p.Name.Contains(page, StringComparison.Ordinal));
        ShowPicture(CurrentPicture);
        if (_NavigationActiveImage is not null && _currentIndex < _navigationImages.Count)
            CopyPicture(_NavigationActiveImage, _navigationImages[_currentIndex]);
    }

    private void ShowPicture(HelpPicture? picture)
    {
        SetText(SceneNames.Help.PageTitle, picture?.Title ?? string.Empty);
        SetText(SceneNames.Help.PageNumber, picture is null ? string.Empty : string.Format(CultureInfo.InvariantCulture, "Page {0} of {1}", _currentIndex + 1, Pages.Count));
        SetText(SceneNames.Help.PageNotes, picture is null ? string.Empty : string.Join("\n\n", picture.Notes));
        var shot = picture?.Shot;
        if (SceneObject.Find(SceneNames.Help.ImageToShow)?.GetComponent<SceneView>() is { } view)
        {
            view.Source = shot?.Screen;
            if (shot is not null)
                view.Region = Widened(shot.Region, view.RectTransform.WorldRect);
            for (var number = 1; SceneObject.Find(SceneNames.Help.CalloutPrefix + number.ToString(CultureInfo.InvariantCulture)) is { } marker; number++)
                PlaceCallout(view, marker, shot?.Callouts.FirstOrDefault(c => c.Number == number));
        }
    }

    /// <summary>The callout sits on the shown part of its object's picture, centred near its top
    /// right corner like a badge, so it marks the object and hides little of what it says.</summary>
    private static void PlaceCallout(SceneView view, SceneObject marker, HelpCallout? callout)
    {
        marker.SetActive(callout is not null);
        if (callout is not { Area: var area })
            return;
        var (shown, _) = view.Fit(view.RectTransform.WorldRect);
        var visible = Rect.FromMinMax(view.ToCanvas(area.Min), view.ToCanvas(area.Max)).Intersect(shown);
        var point = Vector2.Max(visible.Center, visible.Max - new Vector2(CalloutCornerInset));
        marker.RectTransform.Position = new Vector3(point, 0);
    }

    /// <summary>The region grown to the picture area's shape, and to at least its size (within the
    /// recorded canvas), so the picture fills its area with what lies around the framed objects.</summary>
    private static Rect Widened(Rect region, Rect area)
    {
        var canvas = new Rect(0, 0, RectTransform.ReferenceWidth, RectTransform.ReferenceHeight);
        if (area.Width <= 0 || area.Height <= 0 || region.Width <= 0 || region.Height <= 0)
            return region;
        var aspect = area.Width / area.Height;
        var size = region.Width / region.Height < aspect ? new Vector2(region.Height * aspect, region.Height) : new Vector2(region.Width, region.Width / aspect);
        // Never larger than the real screen: a small dialog shows at its own size, among its surroundings.
        size = Vector2.Max(size, area.Size);
        size = Vector2.Min(size, canvas.Size);
        var min = Vector2.Clamp(region.Center - size / 2, canvas.Min, canvas.Max - size);
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private void SetText(string name, string content)
    {
        if (SceneObject.Find(name)?.GetComponent<Text>() is { } text)
            text.Content = content;
    }

    private void UpdatePageButtons()
    {
        _NextButton?.SceneObject.SetActive(_currentIndex < Pages.Count - 1);
        _PreviousButton?.SceneObject.SetActive(_currentIndex > 0);
    }

    /// <summary>A dot's picture is its sprite and its tint.</summary>
    private static void CopyPicture(Image from, Image to)
    {
        to.Sprite = from.Sprite;
        to.Color = from.Color;
    }
}
