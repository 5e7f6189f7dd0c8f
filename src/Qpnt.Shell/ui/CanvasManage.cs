using Manager;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Announces a loaded scene's root canvas to scene switching, by the object's name: the main
/// scene's "UIRootCanvas" as "scene_main", a game scene's "Canvas" as "scene_game" or
/// "scene_game4" by the game's <see cref="LoadScenesManage.pCout"/>.
/// </summary>
public sealed class CanvasManage : Behaviour
{
    /// <summary>Announces the object to scene switching by its name; objects of other names, or a game scene with another player count, are not announced.</summary>
    protected override void Awake()
    {
        switch (SceneObject.Name)
        {
            case UIMonoManager.UI_ROOT_CANVAS_NAME:
                LoadScenesManage.AddCanvas("scene_main", SceneObject);
                break;
            case "Canvas" when LoadScenesManage.pCout == 2:
                LoadScenesManage.AddCanvas("scene_game", SceneObject);
                break;
            case "Canvas" when LoadScenesManage.pCout == 4:
                LoadScenesManage.AddCanvas("scene_game4", SceneObject);
                break;
        }
    }
}
