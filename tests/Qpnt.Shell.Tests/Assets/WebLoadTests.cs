/*
 * Runs the text and sprite loads on a local path and checks what their callbacks receive. Each row
 * writes its file or leaves it missing, starts one load, and runs the game until the callback has
 * stored a string describing the outcome. A failed load must pass null and trace a single error.
 */
using Manager;

namespace Qpnt.Shell.Tests.Assets;

/// <summary>The manager's two web loads, on file addresses (the engine's web request reads them like any other).</summary>
public sealed class WebLoadTests
{
    /// <summary>Rows: the file written (null: none), the load, and the callback's result; failures log one error line.</summary>
    [Theory]
    [InlineData("text", "héllo", "héllo")]
    [InlineData("text", null, "null")]
    [InlineData("sprite", "png", "sprite 4x2 pivot <0.5, 0.5> named after the address")]
    [InlineData("sprite", null, "null")]
    [InlineData("sprite", "not an image", "null")]
    public void Web_loads_call_back_with_the_result_or_none_after_an_error_line(string kind, string? content, string expected)
    {
        using var game = new BundleGame();
        game.Engine.ExpectErrors = expected == "null";
        var rm = game.Manager();
        var url = Path.Combine(game.Engine.Root, "web", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(url)!);
        if (content == "png") File.WriteAllBytes(url, BundleGame.Png(4, 2));
        else if (content is not null) File.WriteAllText(url, content);
        // Null here means the callback has not run; a null result is stored as "null", so the wait
        // below ends for failures too.
        string? result = null;

        if (kind == "text") rm.LoadWebText(url, t => result = t ?? "null");
        else rm.LoadWebSprite(url, s => result = s is null ? "null"
            : $"sprite {s.Rect.Width}x{s.Rect.Height} pivot {s.Pivot}" + (s.Name == url && s.Rect.X == 0 && s.Rect.Y == 0 ? " named after the address" : ""));
        game.RunUntil(() => result is not null);

        Assert.Equal(expected, result);
        var errors = game.Trace.Where(t => t.StartsWith("E:", StringComparison.Ordinal)).ToArray();
        if (expected != "null") Assert.Empty(errors);
        else Assert.Matches(kind == "text" ? @"^E:Resource\.load_web_text error:.+\n" : @"^E:Resource\.LoadWeb_Sprite error:.+\n", Assert.Single(errors));
        // The error has two lines, the message and then the address; Assert.Single above already
        // proved that errors[0] exists.
        if (expected == "null") Assert.EndsWith("\n" + url, errors[0]);
    }
}
