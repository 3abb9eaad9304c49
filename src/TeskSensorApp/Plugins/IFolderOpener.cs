namespace TeskSensorApp.Plugins;

/// <summary>Shows a folder in the desktop's file manager.</summary>
public interface IFolderOpener
{
    /// <summary>Opens <paramref name="folder"/>: null once the file manager was started, else why it could not be.</summary>
    string? Open(string folder);
}
