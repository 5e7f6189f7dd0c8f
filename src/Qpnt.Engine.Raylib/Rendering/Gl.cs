using System.Runtime.InteropServices;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// The few OpenGL calls Raylib does not wrap (its rlgl layer has no stencil). They go to the
/// context Raylib made current, through the system's GL library.
/// </summary>
internal static unsafe class Gl
{
    private const string Library = "libGL.so.1";

    public const uint StencilTest = 0x0B90;
    public const uint StencilBufferBit = 0x0400;
    public const uint DepthBufferBit = 0x0100;
    public const uint ColorBufferBit = 0x4000;
    public const uint StencilBits = 0x0D57;
    public const uint Keep = 0x1E00;
    public const uint NoError = 0;

    [DllImport(Library)] public static extern void glEnable(uint cap);
    [DllImport(Library)] public static extern void glDisable(uint cap);
    [DllImport(Library)] public static extern void glStencilFunc(uint func, int reference, uint mask);
    [DllImport(Library)] public static extern void glStencilOp(uint stencilFail, uint depthFail, uint depthPass);
    [DllImport(Library)] public static extern void glStencilMask(uint mask);
    [DllImport(Library)] public static extern void glColorMask(byte red, byte green, byte blue, byte alpha);
    [DllImport(Library)] public static extern void glClearStencil(int value);
    [DllImport(Library)] public static extern void glClear(uint mask);
    [DllImport(Library)] public static extern void glGetIntegerv(uint name, int* value);
    [DllImport(Library)] public static extern uint glGetError();

    /// <summary>Bits of stencil in the current framebuffer, or -1 when the driver will not say.</summary>
    public static int QueryStencilBits()
    {
        while (glGetError() != NoError)
        {
        }
        var bits = -1;
        glGetIntegerv(StencilBits, &bits);
        return glGetError() == NoError ? bits : -1;
    }

    public static uint Compare(CompareFunction function) => function switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207, // Always; Disabled with an operation still has to pass to write
    };

    public static uint Operation(StencilOperation operation) => operation switch
    {
        StencilOperation.Zero => 0,
        StencilOperation.Replace => 0x1E01,
        StencilOperation.IncrementSaturate => 0x1E02,
        StencilOperation.DecrementSaturate => 0x1E03,
        StencilOperation.Invert => 0x150A,
        StencilOperation.IncrementWrap => 0x8507,
        StencilOperation.DecrementWrap => 0x8508,
        _ => Keep,
    };
}
