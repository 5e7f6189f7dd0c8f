namespace Qpnt.Engine.Raylib;

/// <summary>Reads the drawn frame back from the framebuffer into a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Call after the frame is drawn and before EndDrawing swaps it away.</summary>
    public static void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            // Written next to the target and moved over it, so a reader never sees half a file.
            var partial = full + ".partial.png";
            if (!RL.ExportImage(image, partial))
                throw new IOException($"The screenshot could not be written to '{full}'.");
            File.Move(partial, full, overwrite: true);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
