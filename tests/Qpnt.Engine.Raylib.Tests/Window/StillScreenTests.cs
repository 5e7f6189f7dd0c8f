using System.Diagnostics;
using Qpnt.Engine.Raylib.Tests.Support;

namespace Qpnt.Engine.Raylib.Tests.Window;

/// <summary>
/// A frame that shows the picture already on the screen is not drawn or presented again; any change
/// to what the picture depends on is drawn in the frame it is made, and what the X server shows (what
/// a person sees) is then the new picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StillScreenTests(WindowFixture window)
{
    private static readonly Color32 Red = new(220, 40, 40, 255);
    private static readonly Color32 Blue = new(40, 80, 220, 255);
    private static readonly Color32 Grey = new(60, 60, 60, 255);

    /// <summary>A change to the scene of <see cref="Scene"/>, and the colour then seen at the middle of the window.</summary>
    public sealed record Change(string Name, Action<DrawList, Texture2D, Texture2D> Make, Color32 Seen)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Change> Changes => new()
    {
        new Change("quad moved", (list, solid, _) => Scene(list, solid, x: 200), Grey),
        new Change("vertex colour", (list, solid, _) => Scene(list, solid, tint: Blue), new Color32(35, 13, 35, 255)), // red texture times blue
        new Change("texture pixels applied", (list, solid, _) =>
        {
            solid.SetPixels32([Blue, Blue, Blue, Blue]);
            solid.Apply();
        }, Blue),
        new Change("other texture, same vertices", (list, _, other) => Scene(list, other), Blue),
        new Change("stencil state", (list, solid, _) => Scene(list, solid, stencil: Rendering.StencilStates.Inside(1)), Grey),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_screen_is_not_presented_again_and_a_change_shows_at_once(Change change)
    {
        using var engine = new WindowEngine(window);
        using var screen = new ScreenPixels();
        var solid = Solid(Red);
        var other = Solid(Blue);
        Scene(engine.DrawList, solid);
        Assert.Equal(Red, engine.Capture()[160, 240]);

        var (presented, still) = (window.Platform.PresentedFrames, window.Platform.StillFrames);
        for (var i = 0; i < 10; i++) engine.Runtime.RunFrame();
        Assert.Equal(presented, window.Platform.PresentedFrames);
        Assert.Equal(still + 10, window.Platform.StillFrames);
        Assert.Equal(Red, screen.At(160, 240));

        change.Make(engine.DrawList, solid, other);
        engine.Runtime.RunFrame();
        Assert.Equal(presented + 1, window.Platform.PresentedFrames);
        Assert.Equal(change.Seen, screen.At(160, 240));
        // The changed picture stays still in its turn, and a screenshot of it is the current picture.
        engine.Runtime.RunFrame();
        Assert.Equal(presented + 1, window.Platform.PresentedFrames);
        Assert.Equal(change.Seen, engine.Capture()[160, 240]);
    }

    [Fact]
    public void A_still_screen_is_drawn_again_within_a_second()
    {
        using var engine = new WindowEngine(window);
        Scene(engine.DrawList, Solid(Red));
        engine.Capture();
        var presented = window.Platform.PresentedFrames;
        var clock = Stopwatch.StartNew();
        while (window.Platform.PresentedFrames == presented && clock.Elapsed < TimeSpan.FromSeconds(3)) engine.Runtime.RunFrame();
        Assert.Equal(presented + 1, window.Platform.PresentedFrames);
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void With_the_setting_every_frame_is_drawn()
    {
        using var engine = new WindowEngine(window);
        Scene(engine.DrawList, Solid(Red));
        engine.Capture();
        window.Platform.RedrawStillFrames = true;
        try
        {
            var (presented, still) = (window.Platform.PresentedFrames, window.Platform.StillFrames);
            for (var i = 0; i < 5; i++) engine.Runtime.RunFrame();
            Assert.Equal(presented + 5, window.Platform.PresentedFrames);
            Assert.Equal(still, window.Platform.StillFrames);
        }
        finally
        {
            window.Platform.RedrawStillFrames = false;
        }
    }

    /// <summary>A grey background and one textured quad over the middle of the window.</summary>
    private static void Scene(DrawList list, Texture2D texture, float x = 60, Color32? tint = null, StencilState? stencil = null)
    {
        list.Clear();
        list.Add(0, 0, WindowFixture.Width, WindowFixture.Height, Grey);
        list.Add(x, 140, 200, 200, tint ?? Quads.White, texture, stencil);
    }

    private static Texture2D Solid(Color32 color)
    {
        var texture = new Texture2D(2, 2, "solid");
        texture.SetPixels32([color, color, color, color]);
        texture.Apply();
        return texture;
    }
}
