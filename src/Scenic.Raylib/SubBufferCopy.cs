using System.Runtime.InteropServices;

namespace Scenic.Raylib;

/// <summary>Copies a part of the window's back buffer to the screen, where the GL offers it
/// (GLX_MESA_copy_sub_buffer: Mesa's software rasterisers, as on a virtual machine or a remote
/// desktop). The back buffer is then never swapped and keeps the frame shown, so a frame that
/// changed in a small part is drawn again and sent to the window only there; a swap would send
/// the whole window each time.</summary>
internal sealed unsafe class SubBufferCopy
{
    private const string Gl = "libGL.so.1";
    private const string X11 = "libX11.so.6";
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    private readonly IntPtr _display;
    private readonly nuint _drawable;
    private readonly delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> _copy;

    private SubBufferCopy(IntPtr display, nuint drawable, delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = copy;
    }

    /// <summary>The copy for the window's current GL context, or null when that context is not a
    /// GLX one that offers it. Call once the window is open.</summary>
    public static SubBufferCopy? ForCurrentWindow()
    {
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == 0)
                return null;
            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display)));
            if (extensions is null || !extensions.Split(' ').Contains(Extension))
                return null;
            delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> copy;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8)
                copy = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)glXGetProcAddressARB(name);
            return copy is null ? null : new SubBufferCopy(display, drawable, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not GLX on X11 (another window system or GL): frames are swapped whole.
            return null;
        }
    }

    /// <summary>Sends the pixels of <paramref name="area"/> (whole pixels from the window's
    /// top-left) to the window; the GL commands drawn so far are flushed first.</summary>
    public void Copy(Rect area, int windowHeight)
    {
        var (x, y, width, height) = ((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        if (width > 0 && height > 0)
            _copy(_display, _drawable, x, windowHeight - y - height, width, height);
    }

    [DllImport(Gl)]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport(Gl)]
    private static extern nuint glXGetCurrentDrawable();

    [DllImport(Gl)]
    private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [DllImport(Gl)]
    private static extern IntPtr glXGetProcAddressARB(byte* name);

    [DllImport(X11)]
    private static extern int XDefaultScreen(IntPtr display);
}
