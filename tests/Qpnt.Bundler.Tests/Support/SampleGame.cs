/*
 * Fills a SourceTree with one fixed set of source files for the bundler to build. Write chains
 * SourceTree.Write calls, so the files land under the tree's Src and the same tree comes back,
 * ready to build. The files refer to one another by asset name, so renaming one here means
 * changing the "$asset" entries and dependencies that name it.
 */
using System.Text;

namespace Qpnt.Bundler.Tests.Support;

/// <summary>
/// The small fixture tree: every asset kind, a template referencing two other bundles, a scene
/// bundle with a listed dependency, and the game code as raw bytes.
/// fonts.ab ← ui/main.ab ← scene/battle.ab, common.ab ← ui/main.ab and scene/battle.ab, code.ab alone.
/// </summary>
public static class SampleGame
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>
    /// The cast keeps the low 8 bits, so the values wrap: index 36 gives 252 and index 37 gives 259
    /// - 256 = 3. The array is made once and shared, so a test that changed it would change the
    /// fixture for later ones.
    /// </summary>
    public static byte[] CodeBytes { get; } = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Only the 8 by 8 corner at the top-left of icons.png is red, which lets a flipped image be
    /// told from an upright one. The panel's icon, common/ok, has no file of its own: it is the
    /// sprite "ok" listed in icons.atlas.json.
    /// </summary>
    public static SourceTree Write(SourceTree t) => t
        .Write("common/bg.png", Png.Make(8, 4, (_, _) => Blue))
        .Write("common/bg.sprite.json", """{ "pivot": [0, 1], "border": [1, 1, 1, 1], "pixelsPerUnit": 50 }""")
        .Write("common/icons.png", Png.Make(16, 16, (x, y) => x < 8 && y < 8 ? Red : Blue))
        .Write("common/icons.atlas.json", """
            { "sprites": [
                { "name": "ok", "rect": [0, 0, 8, 8] },
                { "name": "cancel", "rect": [8, 8, 8, 8], "pivot": [0.5, 0], "border": [2, 2, 2, 2] } ] }
            """)
        .Write("common/click.wav", Wav())
        .Write("common/theme.ogg", Encoding.ASCII.GetBytes("OggS").Concat(new byte[60]).ToArray())
        .Write("common/ui.mat.json", """{ "shader": "UI/Default" }""")
        .Write("common/ease.curve.json", """{ "keys": [ { "time": 0, "value": 0, "outTangent": 0 }, [1, 10, 0, 0] ] }""")
        .Write("common/hero.skel.json", """{ "skeleton": { "spine": "3.8" }, "bones": [] }""")
        .Write("common/notes.txt", "héllo\nwörld")
        .Write("fonts/title.ttf", new byte[] { 0, 1, 0, 0 }.Concat(new byte[60]).ToArray())
        .Write("ui/main/Panel.template.json", """
            {
              "name": "Panel",
              "layer": 5,
              "transform": { "type": "PanelTransform", "size": [300, 200], "localPosition": [1, 2, 0] },
              "components": [
                { "type": "PanelView", "caption": "Hello", "background": { "$asset": "common/bg" },
                  "icon": { "$asset": "common/ok" }, "titleFont": { "$asset": "fonts/title" },
                  "scores": [1, 2, 3], "tint": "#FF000080", "body": { "$ref": "Body" }, "label": { "$ref": "Body/Label" } }
              ],
              "children": [
                { "name": "Body", "children": [ { "name": "Label", "active": false, "components": [ { "type": "LabelMarker" } ] } ] },
                { "name": "Hidden", "active": false, "layer": 3 }
              ]
            }
            """)
        .Write("scene/Battle/Battle.scene.json", """
            { "roots": [
                { "name": "Arena", "components": [ { "type": "ArenaMusic", "clip": { "$asset": "common/theme" }, "partner": { "$ref": "Arena/Crowd" } } ],
                  "children": [ { "name": "Crowd" } ] },
                { "name": "Sky" } ] }
            """)
        .Write("scene/Battle/bundle.json", """{ "dependencies": ["UI/Main"] }""")
        .Write("code/HotFixProject.bytes", CodeBytes);

    /// <summary>A minimal WAV header followed by silence.</summary>
    public static byte[] Wav()
    {
        var b = new byte[64];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // RIFF counts the bytes after its tag and size field: 64 - 8 = 56. Changing the array's
        // length means changing this number too.
        BitConverter.GetBytes(56).CopyTo(b, 4);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        return b;
    }
}
