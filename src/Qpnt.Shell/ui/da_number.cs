using System.Numerics;
using Manager;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// A number (or any text) drawn with one atlas sprite per character, each at the sprite's own
/// size, in a row centred on this object's origin.
/// </summary>
public sealed class da_number : Behaviour
{
    /// <summary>The atlas whose sprites are named by the characters they show.</summary>
    public SpriteAtlas? atlas;

    /// <summary>The digit images, in character order.</summary>
    public readonly List<Image> iList = new();

    private string _value = "";

    /// <summary>Setting rebuilds the row.</summary>
    public string value
    {
        get => _value;
        set
        {
            _value = value ?? "";
            update_number();
        }
    }

    /// <summary>Rebuilds the row from <see cref="value"/>.</summary>
    public void update_number()
    {
        clear_number();
        var x = 0f;
        foreach (var ch in _value)
        {
            var name = ch.ToString();
            var rt = new RectTransform();
            var so = new SceneObject(name, rt);
            rt.SetParent(Transform, worldPositionStays: false);
            so.Layer = UIMonoManager.UILayer;
            var image = so.AddComponent<Image>();
            // A character the atlas lacks keeps the new element's 100 x 100 and its width in the row.
            image.Sprite = atlas?.GetSprite(name);
            image.SetNativeSize();
            rt.LocalScale = Vector3.One;
            var w = rt.Rect.Width;
            rt.LocalPosition = new Vector3(x + w / 2f, 0f, 0f);
            x += w;
            iList.Add(image);
        }
        var half = x / 2f;
        foreach (var image in iList)
        {
            var p = image.Transform.LocalPosition;
            image.Transform.LocalPosition = p with { X = p.X - half };
        }
    }

    /// <summary>Removes every digit image.</summary>
    public void clear_number()
    {
        foreach (var image in iList)
            if (image.IsAlive)
            {
                // Hidden at once, gone at the frame's destruction point.
                image.SceneObject.SetActive(false);
                Destroy(image.SceneObject);
            }
        iList.Clear();
    }
}
