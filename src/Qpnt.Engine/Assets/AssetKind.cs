namespace Qpnt.Engine;

/// <summary>What an entry of a bundle's index holds, and so which object loading it gives.</summary>
public enum AssetKind
{
    /// <summary>A PNG or JPEG image, loaded as a <see cref="Texture2D"/>.</summary>
    Texture,
    /// <summary>A <see cref="Sprite"/>: a whole image, or one named region of an atlas.</summary>
    Sprite,
    /// <summary>An image with a description of named regions, loaded as a <see cref="SpriteAtlas"/>.</summary>
    SpriteAtlas,
    /// <summary>Any file as bytes and UTF-8 text, loaded as a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>OGG, WAV or MP3, loaded as an <see cref="AudioClip"/>.</summary>
    Audio,
    /// <summary>TTF or OTF, loaded as a <see cref="Font"/>.</summary>
    Font,
    /// <summary>A scene-object tree in JSON, loaded as a <see cref="Template"/> to instance.</summary>
    Template,
    /// <summary>A scene in JSON; registered with <see cref="SceneManager"/> when its bundle loads, not loaded as an asset.</summary>
    Scene,
    /// <summary>A <see cref="Material"/>: a shader named in JSON.</summary>
    Material,
    /// <summary>An <see cref="AnimationCurve"/> in JSON.</summary>
    AnimationCurve,
    /// <summary>Skeleton data kept as text, loaded as <see cref="SkeletonData"/>.</summary>
    SkeletonData,
    /// <summary>The <see cref="AssetBundleManifest"/> of the manifest bundle "ab".</summary>
    Manifest,
}
