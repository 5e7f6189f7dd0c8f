namespace Qpnt.Engine.Tests.Support;

/// <summary>A plain behaviour that routines run under.</summary>
public sealed class Host : Behaviour
{
    public static Host Make(string name = "host") => new SceneObject(name).AddComponent<Host>();
}
