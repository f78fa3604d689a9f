using System.Runtime.InteropServices;

namespace Chase.Engine.Raylib;

/// <summary>The GL calls raylib does not wrap: clearing depth alone, the depth comparison.</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void glClear(uint mask);

    private const uint Lequal = 0x0203, Greater = 0x0204;

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static partial void glDepthFunc(uint func);

    /// <summary>Draw only where something nearer is already drawn (the hidden parts of an object), or back to normal.
    /// False when the call is not available.</summary>
    public static bool DepthBehind(bool behind)
    {
        Rlgl.DrawRenderBatchActive();
        try { glDepthFunc(behind ? Greater : Lequal); return true; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        try { glClear(DepthBufferBit); }
        catch (DllNotFoundException) { Rlgl.ClearScreenBuffers(); }
        catch (EntryPointNotFoundException) { Rlgl.ClearScreenBuffers(); }
    }
}
