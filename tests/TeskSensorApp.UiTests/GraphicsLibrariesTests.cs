using Scenic.Raylib;

namespace TeskSensorApp.UiTests;

/// <summary>The GL libraries loaded before the window's context asks for them (this machine's
/// software GL is Mesa's).</summary>
public sealed class GraphicsLibrariesTests : IDisposable
{
    private readonly string _empty = Directory.CreateTempSubdirectory("no-drivers-").FullName;

    public void Dispose() => Directory.Delete(_empty, recursive: true);

    private static bool Mapped(string path) => File.ReadLines("/proc/self/maps").Any(line => line.EndsWith(path, StringComparison.Ordinal));

    [Fact]
    public void Mesa_and_its_driver_from_the_folder_beside_it_are_loaded()
    {
        var loaded = GraphicsLibraries.Load(vendor: null, driverFolders: null);

        Assert.Equal(2, loaded.Count);
        Assert.Equal("libGLX_mesa.so.0", loaded[0]);
        var driver = loaded[1];
        Assert.Equal("swrast_dri.so", Path.GetFileName(driver));
        Assert.Equal("dri", Path.GetFileName(Path.GetDirectoryName(driver)));
        Assert.True(Mapped(driver), $"{driver} is not in the process");
    }

    [Fact]
    public void The_driver_comes_from_the_first_folder_of_the_driver_path_that_holds_it()
    {
        var folder = Path.GetDirectoryName(GraphicsLibraries.Load(null, null)[1])!;

        Assert.Equal(["libGLX_mesa.so.0", Path.Combine(folder, "swrast_dri.so")], GraphicsLibraries.Load("mesa", $"{_empty}::{folder}"));
        Assert.Equal(["libGLX_mesa.so.0"], GraphicsLibraries.Load("mesa", _empty));
    }

    [Fact]
    public void Another_vendor_than_Mesa_gets_no_Mesa_driver()
    {
        var folder = Path.GetDirectoryName(GraphicsLibraries.Load(null, null)[1])!;

        // Debian ships Mesa's GLX library under this vendor name too, for indirect rendering.
        Assert.Equal(["libGLX_indirect.so.0"], GraphicsLibraries.Load("indirect", folder));
    }

    [Fact]
    public void A_vendor_without_a_library_loads_nothing() =>
        Assert.Empty(GraphicsLibraries.Load("no-such-vendor", driverFolders: null));
}
