using System.Reflection;

namespace TeskSensorApp.Utils;

/// <summary>The app's version text, set once in the build (Directory.Build.props): the imprint and
/// --version show it, and the installer names the package with it.</summary>
public static class AppVersion
{
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
