using System.Runtime.InteropServices;

namespace Scenic.Raylib;

/// <summary>Loads the GL libraries the window's GL context will load, before it loads them:
/// loading Mesa's driver with its LLVM and binding their symbols is a good part of opening the
/// window, and the GL loader then finds them loaded. Found the way libglvnd and Mesa find them;
/// whatever is not there is skipped, and nothing here decides which library the context uses.</summary>
internal static partial class GraphicsLibraries
{
    private const int BindNow = 0x2;
    private const int Global = 0x100;

    [LibraryImport("libdl.so.2", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr Open(string file, int mode);

    /// <summary>The vendor libglvnd uses when the X server names none of its own: Mesa's.</summary>
    private const string DefaultVendor = "mesa";

    /// <summary>Mesa's software driver: on a Mesa install every DRI driver of a build is this one
    /// file (or a shim over the same shared core).</summary>
    private const string SoftwareDriver = "swrast_dri.so";

    /// <summary>Loads the vendor's GLX library (<paramref name="vendor"/>, null: Mesa's) and, for
    /// Mesa, its driver from <paramref name="driverFolders"/> (as in LIBGL_DRIVERS_PATH; null:
    /// beside the GLX library). Returns the libraries it loaded, in order.</summary>
    internal static IReadOnlyList<string> Load(string? vendor, string? driverFolders)
    {
        var loaded = new List<string>();
        vendor = string.IsNullOrEmpty(vendor) ? DefaultVendor : vendor;
        var vendorLibrary = $"libGLX_{vendor}.so.0";
        // Only names the loader itself would open: a vendor name with a path in it is not one.
        if (vendorLibrary.Contains('/', StringComparison.Ordinal) || Open(vendorLibrary, BindNow) == IntPtr.Zero)
            return loaded;
        loaded.Add(vendorLibrary);
        if (vendor != DefaultVendor)
            return loaded;
        foreach (var folder in DriverFolders(vendorLibrary, driverFolders))
        {
            var driver = Path.Combine(folder, SoftwareDriver);
            if (File.Exists(driver) && Open(driver, BindNow | Global) != IntPtr.Zero)
            {
                loaded.Add(driver);
                break;
            }
        }
        return loaded;
    }

    /// <summary>Where Mesa looks for its drivers: the folders of LIBGL_DRIVERS_PATH, else "dri"
    /// beside its GLX library.</summary>
    private static IEnumerable<string> DriverFolders(string vendorLibrary, string? configured)
    {
        if (!string.IsNullOrEmpty(configured))
            return configured.Split(':', StringSplitOptions.RemoveEmptyEntries);
        var vendorPath = LoadedPath(vendorLibrary);
        return vendorPath is null ? [] : [Path.Combine(Path.GetDirectoryName(vendorPath)!, "dri")];
    }

    /// <summary>The file a loaded library was mapped from, read from the process's own map.</summary>
    private static string? LoadedPath(string fileName)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // The map names the file the link resolved to ("libGLX_mesa.so.0.0.0").
                var slash = line.IndexOf('/', StringComparison.Ordinal);
                if (slash >= 0 && Path.GetFileName(line.AsSpan(slash)).StartsWith(fileName, StringComparison.Ordinal))
                    return line[slash..];
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}
