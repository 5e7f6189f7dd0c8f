using daFramework;
using Manager;
using System.Numerics;

namespace Qpnt.Shell.Tests.Layout;

public sealed class SafeAreaTests
{
    /// <summary>
    /// A 1500 x 3000 screen: 750 units wide, 1500 high (k = 0.5). Rows: the configured safe area
    /// (x, y, w, h in pixels, or none), the start data's "bscreen_height" member as JSON (or none),
    /// and the offsets' y values expected (bottom, top).
    /// </summary>
    [Theory]
    [InlineData(null, null, 0f, 0f)]
    [InlineData("0,100,1500,2700", null, 50f, -100f)] // 100 px bottom, 200 px top
    [InlineData("0,0,1500,2800", null, 0f, -100f)] // top inset only
    [InlineData("0,100,1500,2700", "\"0.05\"", 50f, -75f)] // the fraction of 1500 wins
    [InlineData("0,0,1500,3000", "0.1", 0f, -150f)] // a JSON number works too
    [InlineData("0,100,1500,2700", "\"abc\"", 50f, -100f)] // not a number: the safe area decides
    public void The_rectangle_gets_the_safe_area_insets_in_canvas_units(string? safe, string? bscreen, float bottom, float top)
    {
        Rect? area = safe is null ? null : Parse(safe);
        using var engine = Ui.Engine(1500, 3000, area);
        GameManager.GameData = bscreen is null ? null : JsonValue.Parse("{\"key\":\"gameinit\",\"bscreen_height\":" + bscreen + "}");
        try
        {
            var canvas = Ui.Canvas();
            var rt = new RectTransform();
            var so = new SceneObject("safe", rt);
            rt.SetParent(canvas.Transform, false);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            so.AddComponent<da_safearea>();
            engine.Frames();

            Assert.Equal(new Vector2(0f, bottom), rt.OffsetMin);
            Assert.Equal(new Vector2(0f, top), rt.OffsetMax);
            Assert.Null(so.GetComponent<da_safearea>());
            if (bscreen == "0.1") Assert.Contains("vHeight:1500", engine.Lines(LogLevel.Info));
        }
        finally
        {
            GameManager.GameData = null;
        }
    }

    [Fact]
    public void SetRect_insets_from_every_edge()
    {
        using var engine = Ui.Engine();
        var rt = Ui.Place("panel", Ui.Canvas().Transform);
        var inactive = rt.SceneObject;
        inactive.SetActive(false); // keep the fitter from running and removing itself
        var fitter = inactive.AddComponent<da_safearea>();
        fitter.SetRect(1, 2, 3, 4);
        Assert.Equal(new Vector2(1, 4), rt.OffsetMin);
        Assert.Equal(new Vector2(-2, -3), rt.OffsetMax);
    }

    private static Rect Parse(string s)
    {
        var v = s.Split(',').Select(float.Parse).ToArray();
        return new Rect(v[0], v[1], v[2], v[3]);
    }
}
