using System.Reflection;

namespace TeskSensorApp.Utils;

/// <summary>The app's version text, set once in the build (Directory.Build.props): the imprint,
/// --version, the CSV reports and the installed package all show it.</summary>
public static class AppVersion
{
    /// <summary>The version without a source revision suffix ("1.0.0", never "1.0.0+abc123").</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var assembly = typeof(AppVersion).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0.0.0";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }
}
