/*
 * Supplies the pictures for a text's image blocks and keeps them for reuse. ImageStep calls
 * Recycle, then Create once per block, then Place, and that order matters: Create appends one
 * image per block to the emptied img_list, so index i there matches gap i in _gapStarts. Images
 * stay inactive from Create until Place has positioned them.
 */
using System.Numerics;
using Manager;
using Qpnt.Engine;

namespace daFramework;

public partial class da_Text
{
    /// <summary>
    /// Images named "img" have no sprite to be found by again, so they are destroyed; the others
    /// are hidden and pooled under their object name, the same "ab&amp;img" key Create looks up.
    /// </summary>
    private void Recycle()
    {
        foreach (var image in img_list)
        {
            if (!Alive(image)) continue;
            var so = image.SceneObject;
            if (so.Name == "img")
            {
                Destroy(so);
                continue;
            }
            so.SetActive(false);
            if (!img_pool.TryGetValue(so.Name, out var idle)) img_pool[so.Name] = idle = new List<Image>();
            idle.Add(image);
        }
        img_list.Clear();
    }

    private void Create(string block)
    {
        var json = JsonValue.Parse(block);
        if (!json.IsObject) throw new FormatException($"The image block {block} is not a JSON object.");
        var ab = TextOf(json, "ab");
        var img = TextOf(json, "img");
        var yText = TextOf(json, "y");
        // Only digits with an optional leading sign parse: "-4" gives -4 and a missing or empty
        // "y" gives 0, while "4.5" or " 4" throws a FormatException.
        var y = yText.Length == 0 ? 0 : int.Parse(yText, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture);

        Image? image = null;
        if (ab.Length > 0 && img.Length > 0)
        {
            var poolName = ab + "&" + img;
            if (img_pool.TryGetValue(poolName, out var idle) && idle.Count > 0)
            {
                var reused = idle[0];
                idle.RemoveAt(0);
                img_list.Add(reused);
                // Place adds to this position, so the offset left from the previous layout must be
                // overwritten here.
                reused.RectTransform.LocalPosition = new Vector3(0, y, 0);
                return;
            }
            image = NewImage(poolName);
            var target = image;
            ResourceManager.Instance?.LoadAssetSprite(ab, img, sprite =>
            {
                // The image may be destroyed before the sprite arrives; a null sprite leaves the
                // picture as it is.
                if (Alive(target) && sprite is not null) target.Sprite = sprite;
            });
        }
        image ??= NewImage("img");
        var rt = image.RectTransform;
        rt.SetParent(RectTransform, worldPositionStays: false);
        rt.LocalScale = Vector3.One;
        rt.LocalPosition = new Vector3(0, y, 0);
        image.SceneObject.SetActive(false);
        img_list.Add(image);
    }

    private static Image NewImage(string name)
    {
        var so = new SceneObject(name, new RectTransform());
        ((RectTransform)so.Transform).SizeDelta = new Vector2(100f, 100f);
        return so.AddComponent<Image>();
    }

    /// <summary>
    /// A missing key reads as "", but a present non-string value throws, so "y" must be written
    /// "4", not 4.
    /// </summary>
    private static string TextOf(JsonValue json, string key)
    {
        if (!json.Keys.Contains(key)) return "";
        var v = json[key];
        if (!v.IsString) throw new FormatException($"The image block's \"{key}\" is not text.");
        return v.GetString();
    }

    /// <summary>
    /// Lays each image over its own gap: its left edge where the gap's first space was placed, its
    /// bottom on that line's baseline (plus the block's "y"). Blocks side by side therefore sit
    /// side by side, each in its gap.
    /// </summary>
    private void Place()
    {
        // Scales generator coordinates to local units: at a screen width of 1500, k is 0.5, so a
        // cursor x of 300 with a 100-wide image adds 150 + 50 = 200.
        var k = 750.0f / Screen.Width;
        var characters = CachedTextGenerator.Characters;
        var lines = CachedTextGenerator.Lines;
        for (var i = 0; i < img_list.Count; i++)
        {
            var at = _gapStarts[i];
            // The last entry is the caret after the text; a gap beyond it was cut off with its line.
            if (at >= characters.Count - 1)
                throw new InvalidOperationException($"The gap of image block {i} lies outside the laid-out text ({characters.Count - 1} characters laid out).");
            var gap = characters[at];
            var image = img_list[i];
            var rt = image.RectTransform;
            var (w, h) = (rt.Rect.Width, rt.Rect.Height);
            var p = rt.LocalPosition;
            p.X += gap.CursorPos.X * k + w / 2;
            p.Y += lines[gap.Line].Baseline * k + h / 2;
            rt.LocalPosition = p;
            image.SceneObject.SetActive(true);
        }
    }
}
