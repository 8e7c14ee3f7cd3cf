using System.Runtime.InteropServices;
using Raylib_cs;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// Clears colour, depth and stencil together. raylib clears colour and depth only; on the window's packed
/// depth-and-stencil buffer that makes a software renderer keep the stencil bits pixel by pixel, a read and a write
/// of the whole buffer every frame, where a clear of all three is a plain fill. Nothing here uses the stencil.
/// </summary>
internal static partial class FullClear
{
    private const int ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private static bool _missing;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(int mask);

    public static void Clear(Color color)
    {
        if (_missing)
        {
            Raylib.ClearBackground(color);
            return;
        }
        // what raylib has batched goes first, as its own clear does
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        try
        {
            GlClear(ColorBit | DepthBit | StencilBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            Raylib.ClearBackground(color);
        }
    }
}
