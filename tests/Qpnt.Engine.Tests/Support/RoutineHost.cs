namespace Qpnt.Engine.Tests.Support;

/// <summary>A plain behaviour that routines run under.</summary>
public sealed class RoutineHost : Behaviour
{
    public static RoutineHost Make(string name = "host") => new SceneObject(name).AddComponent<RoutineHost>();
}
