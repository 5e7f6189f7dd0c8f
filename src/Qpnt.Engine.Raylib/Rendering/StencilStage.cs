namespace Qpnt.Engine.Raylib;

/// <summary>
/// Puts a draw command's stencil state and colour mask into GL, and leaves the state as Raylib
/// expects it (no test, all colours, all stencil bits writable) at the end, so that Raylib's own
/// drawing and clearing are unaffected.
/// </summary>
internal static class StencilStage
{
    /// <summary>
    /// Colour, depth and stencil in one clear: depth and stencil share one buffer, which a
    /// stencil-only clear would have to read and write back.
    /// </summary>
    public static void Clear(Color32 color)
    {
        Rlgl.DrawRenderBatchActive();
        EndFrame();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        Gl.glClearStencil(0);
        Gl.glClear(Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
    }

    public static void Apply(in StencilState state)
    {
        if (state.IsActive)
        {
            Gl.glEnable(Gl.StencilTest);
            Gl.glStencilFunc(Gl.Compare(state.Compare), state.Reference, (uint)state.ReadMask & 0xFF);
            Gl.glStencilOp(Gl.Keep, Gl.Keep, Gl.Operation(state.Operation));
            Gl.glStencilMask((uint)state.WriteMask & 0xFF);
        }
        else
        {
            Gl.glDisable(Gl.StencilTest);
        }
        var mask = state.ColorWriteMask;
        Gl.glColorMask(Bit(mask, ColorWriteMask.Red), Bit(mask, ColorWriteMask.Green), Bit(mask, ColorWriteMask.Blue), Bit(mask, ColorWriteMask.Alpha));
    }

    public static void EndFrame()
    {
        Apply(StencilState.None);
        Gl.glStencilMask(0xFF);
    }

    private static byte Bit(ColorWriteMask mask, ColorWriteMask channel) => (mask & channel) != 0 ? (byte)1 : (byte)0;
}
