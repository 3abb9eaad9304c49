using System.Text;
using Scenic.UI;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The imprint: the app's version, our own text and, once per run, the acknowledgments
/// of the libraries the app ships with their licences.</summary>
public class ImprintController : DialogControllerBase
{
    public const string AcknowledgmentsMarker = "Acknowledgments";
    public const float AcknowledgedTextHeight = 7120;

    /// <summary>The Apache License 2.0, one line between two tabs per line, starting with a line break.</summary>
    public static readonly string Apachache2point0LicenseContent = Indent(LicenseTexts.Apache20);

    /// <summary>The libraries the desktop edition ships, each with its licence as plain text; the
    /// Debian package's copyright file lists them too.</summary>
    public static readonly IReadOnlyList<(string Library, string Licence)> ShippedLibraries =
    [
        ("Raylib-cs (C# bindings of raylib), zlib License", LicenseTexts.Zlib("Copyright (C) 2018-2025 raylib-cs team")),
        ("raylib, zlib License", LicenseTexts.Zlib("Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)")),
        ("System.CommandLine, MIT License", LicenseTexts.Mit("© Microsoft Corporation. All rights reserved.")),
        ("Tmds.DBus.Protocol, MIT License", LicenseTexts.Mit("Copyright (c) Tom Deseyn")),
        ("MQTTnet, MIT License", LicenseTexts.Mit("Copyright (c) .NET Foundation and Contributors\nAll Rights Reserved")),
    ];

    /// <summary>The acknowledged libraries: the Android support library of the phone edition, then
    /// what the desktop edition ships, each with its licence.</summary>
    public static readonly IReadOnlyList<(string Library, string Licence)> Acknowledgments =
    [
        ("Android Support Library V4", Apachache2point0LicenseContent),
        .. ShippedLibraries.Select(shipped => (shipped.Library, Indent(shipped.Licence))),
    ];

    /// <summary>The version of this build, without the source revision suffix.</summary>
    public static string AppVersion => Utils.AppVersion.Text;

    /// <summary>The imprint command: opens the imprint, or closes it when it is shown.</summary>
    public void OnShowImpressum()
    {
        if (IsEnabled)
        {
            Close();
            return;
        }
        ForceOnTop = true;
        SetUiComponentText("App version: " + AppVersion, SceneNames.Imprint.VersionHeader);
        ShowDialog();
        DisplayAcknowledgements();
    }

    public void DisplayAcknowledgements()
    {
        if (GetComponent<Text>(SceneNames.Imprint.Text) is not { } text || text.Content.Contains(AcknowledgmentsMarker, StringComparison.Ordinal))
            return;
        if (text.SceneObject.Parent is { } parent)
            parent.RectTransform.SetSizeWithCurrentAnchors(Scenic.Axis.Vertical, AcknowledgedTextHeight);
        var builder = new StringBuilder(text.Content);
        builder.Append("\n\n\n<size=24>").Append(AcknowledgmentsMarker).Append(":</size>");
        foreach (var (library, licence) in Acknowledgments)
            builder.Append("\n<size=20>").Append(library).Append("</size>\n<size=18>").Append(licence).Append("</size>");
        text.Content = builder.ToString();
    }

    private static string Indent(string licence)
    {
        var builder = new StringBuilder();
        foreach (var line in licence.Split('\n'))
            builder.Append('\n').Append('\t').Append(line.TrimEnd('\r')).Append('\t');
        return builder.ToString();
    }
}
