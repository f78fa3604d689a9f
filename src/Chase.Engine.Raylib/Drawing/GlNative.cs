using System.Runtime.InteropServices;

namespace Chase.Engine.Raylib;

/// <summary>The GL calls raylib does not wrap: clearing depth alone, the depth comparison, waiting for the renderer,
/// counting fill, copying depth between targets.</summary>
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

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void glFinish();

    /// <summary>Waits until the renderer has drawn everything submitted (for timing only).</summary>
    public static void Finish()
    {
        try { glFinish(); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866;

    [LibraryImport("libGL.so.1", EntryPoint = "glGenQueries")]
    private static partial void glGenQueries(int n, out uint ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glBeginQuery")]
    private static partial void glBeginQuery(uint target, uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glEndQuery")]
    private static partial void glEndQuery(uint target);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetQueryObjectuiv")]
    private static partial void glGetQueryObjectuiv(uint id, uint pname, out uint value);

    private static uint s_fillQuery;

    /// <summary>Starts counting the samples that pass the depth test (the fill of what follows); false when unavailable.</summary>
    public static bool BeginFillCount()
    {
        try
        {
            if (s_fillQuery == 0) glGenQueries(1, out s_fillQuery);
            glBeginQuery(SamplesPassed, s_fillQuery);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>Ends the count begun by <see cref="BeginFillCount"/> and waits for its result.</summary>
    public static long EndFillCount()
    {
        glEndQuery(SamplesPassed);
        glGetQueryObjectuiv(s_fillQuery, QueryResult, out uint n);
        return n;
    }

    public static void ForgetFillCount() => s_fillQuery = 0;

    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        try { glClear(DepthBufferBit); }
        catch (DllNotFoundException) { Rlgl.ClearScreenBuffers(); }
        catch (EntryPointNotFoundException) { Rlgl.ClearScreenBuffers(); }
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Nearest = 0x2600;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void glBindFramebuffer(uint target, uint framebuffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    /// <summary>Copies the depth of framebuffer <paramref name="from"/> into <paramref name="to"/> (same size and
    /// format) and leaves <paramref name="to"/> bound; false when the call is not available.</summary>
    public static bool CopyDepth(uint from, uint to, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            glBindFramebuffer(ReadFramebuffer, from);
            glBindFramebuffer(DrawFramebuffer, to);
            glBlitFramebuffer(0, 0, width, height, 0, 0, width, height, DepthBufferBit, Nearest);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
        finally { Rlgl.EnableFramebuffer(to); }
    }
}
