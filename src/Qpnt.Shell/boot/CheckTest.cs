using Manager;
using Qpnt.Engine;

/// <summary>Placed on test-only scene objects: removes its object on the first frame of a non-test build.</summary>
public sealed class CheckTest : Behaviour
{
    /// <summary>Removes the object on the first frame unless GameManager.TEST is set.</summary>
    protected override void Update()
    {
        if (!GameManager.TEST) Destroy(SceneObject);
    }
}
