namespace Qpnt.Engine.Raylib.Tests.Rendering;

/// <summary>The stencil states masks use: write a value unseen, then draw where the value is (or is not).</summary>
internal static class StencilStates
{
    public static StencilState Write(int value) =>
        new(value, StencilOperation.Replace, CompareFunction.Always, ColorWriteMask.None, 255, 255);

    public static StencilState Inside(int value) =>
        new(value, StencilOperation.Keep, CompareFunction.Equal, ColorWriteMask.All, 255, 0);

    public static StencilState Outside(int value) =>
        new(value, StencilOperation.Keep, CompareFunction.NotEqual, ColorWriteMask.All, 255, 0);
}
