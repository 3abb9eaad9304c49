using Scenic;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>One help page: its title and notes, and the real screen it explains, recorded from the
/// app's own scene on first use.</summary>
public sealed class HelpPicture(string name, string title, IReadOnlyList<string> notes, Func<HelpShot> record)
{
    private HelpShot? _shot;

    /// <summary>The page name the help looks pictures up by ("06_View").</summary>
    public string Name { get; } = name;
    public string Title { get; } = title;

    /// <summary>The page's notes, one line each; a numbered note explains the callout of its number.</summary>
    public IReadOnlyList<string> Notes { get; } = notes;

    /// <summary>The recorded screen; recorded when first asked for (pages of one device share a recording).</summary>
    public HelpShot Shot => _shot ??= record();
}

/// <summary>A recorded screen: a still copy of the scene, the part of its canvas the page shows,
/// and where each numbered callout points (rectangles on that scene's canvas).</summary>
public sealed record HelpShot(Scene Screen, Rect Region, IReadOnlyList<HelpCallout> Callouts);

/// <summary>A numbered callout and the object it points at, by name and by its rectangle on the recorded scene's canvas.</summary>
public sealed record HelpCallout(int Number, string Target, Rect Area);
