// What raylib does not tell: the name of the GL renderer behind the window, read with the system
// GL library's glGetString while the window's context is current. Null when it cannot be read.
using System.Runtime.InteropServices;

namespace Skyhop.Engine.RaylibBackend;

internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    public static string? Renderer()
    {
        var lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
        try
        {
            var text = OperatingSystem.IsWindows()
                ? ((delegate* unmanaged[Stdcall]<uint, byte*>)fn)(GlRenderer)
                : ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        finally { NativeLibrary.Free(handle); }
    }
}
