using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Plays a list of animations one after another on the skeleton of its object, then by
/// <see cref="sp_type"/>: "loop" starts the list again, "loop_end" keeps the last one looping,
/// "once" removes the object; any other value (the default "Loop_end" among them) holds the last pose.
/// </summary>
public class spine_runer : Behaviour
{
    /// <summary>The animation names to play in order; set before the object wakes.</summary>
    public string[] Anis = Array.Empty<string>();
    /// <summary>What follows the last animation: "loop", "loop_end" or "once" (see the type); "Loop_end" by default.</summary>
    public string sp_type = "Loop_end";
    private SkeletonGraphic? graphic;
    private int curIdx;

    /// <summary>Finds the object's skeleton graphic and starts the list; without one the component does nothing.</summary>
    protected override void Awake()
    {
        graphic = GetComponent<SkeletonGraphic>();
        if (graphic is null) return;
        graphic.AnimationState.Complete += _ => PlayIndex(curIdx + 1);
        PlayIndex(0);
    }

    /// <summary>Starts the list again from the first animation whenever the object is enabled.</summary>
    protected override void OnEnable() => PlayIndex(0);

    /// <summary>Starts the list again from the first animation.</summary>
    public void RePlay() => PlayIndex(0);

    private void PlayIndex(int i)
    {
        if (graphic?.Model is not { } model) return;
        curIdx = i;
        if (i >= Anis.Length)
        {
            EndStep(model);
            return;
        }
        graphic.AnimationState.SetAnimation(model, 0, Anis[i], false);
    }

    private void EndStep(SkeletonModel model)
    {
        switch (sp_type)
        {
            case "loop":
                // An empty list would start over forever within this call.
                if (Anis.Length > 0) PlayIndex(0);
                break;
            case "loop_end":
                if (Anis.Length > 0) graphic!.AnimationState.SetAnimation(model, 0, Anis[^1], true);
                break;
            case "once":
                Destroy(SceneObject);
                break;
        }
    }
}
