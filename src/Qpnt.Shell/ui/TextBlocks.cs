namespace daFramework;

/// <summary>
/// Splits a text into the segments between its image blocks (JSON objects in braces) and the
/// blocks themselves, the one routine the rich text and its typing effect share.
/// </summary>
internal static class TextBlocks
{
    /// <summary>
    /// Fills <paramref name="segments"/> (always one more than the blocks) and
    /// <paramref name="blocks"/>. A later "{" replaces an open one; a "}" with none open is text.
    /// </summary>
    public static void Split(string text, List<string> segments, List<string> blocks)
    {
        segments.Clear();
        blocks.Clear();
        var open = -1;
        var segmentStart = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '{') open = i;
            else if (text[i] == '}' && open >= 0)
            {
                segments.Add(text[segmentStart..open]);
                blocks.Add(text[open..(i + 1)]);
                segmentStart = i + 1;
                open = -1;
            }
        }
        segments.Add(text[segmentStart..]);
    }
}
