using daFramework;
using Manager;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>
/// The menu's hero, a skeleton of the art bundle: it idles in a loop and cheers once (a one-shot)
/// after each round, then idles again.
/// </summary>
internal static class Hero
{
    private static da_spineer? _spine;

    public static void Make(SceneObject holder)
    {
        _spine = null;
        ResourceManager.Instance!.LoadAsset<SkeletonData>("art", "hero", data =>
            ResourceManager.Instance!.LoadAssetSprites("art", "hero", atlas =>
            {
                if (data is null || atlas is null || !holder.IsAlive)
                {
                    Loger.Warning("[game] the hero skeleton is missing from art.ab");
                    return;
                }
                var graphic = holder.AddComponent<HeroGraphic>();
                graphic.RaycastTarget = false;
                graphic.Model = SkeletonModel.Parse(data.Json, atlas);
                _spine = new da_spineer(holder);
                Idle();
            }));
    }

    /// <summary>The one-shot cheer, then back to the idle loop.</summary>
    public static void Cheer(bool big)
    {
        if (_spine is not { SceneObject.IsAlive: true } spine) return;
        spine.Play("cheer", Idle, false, false);
        Loger.Debug($"[game] hero cheers{(big ? " a new best" : "")}");
    }

    private static void Idle()
    {
        if (_spine is { SceneObject.IsAlive: true } spine) spine.Play("idle", null, false, true);
    }

    /// <summary>The skeleton graphic on the game's clock; on a held screen it keeps its first pose.</summary>
    private sealed class HeroGraphic : SkeletonGraphic
    {
        protected override void Update() => Advance(Shot.Active ? 0f : Time.DeltaTime * da_update.TimeScale);
    }
}
