using System.Numerics;
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Objects;

public sealed class HierarchyTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, actual {actual}");

    [Fact]
    public void World_values_follow_the_parents_translation_rotation_and_scale()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotationZ = 90;
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Assert.Equal(90f, parent.LocalRotationZ, 3);

        child.Position = new Vector3(10, -4, 0);
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
        Near(new Vector3(1, 1, 0), parent.InverseTransformPoint(new Vector3(8, 2, 0)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_asked_not_to()
    {
        using var engine = new TestEngine();
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(5, 5, 0);
        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(1, 2, 0);

        b.SetParent(a);
        Near(new Vector3(1, 2, 0), b.Position);
        Near(new Vector3(-4, -3, 0), b.LocalPosition);

        b.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-4, -3, 0), b.Position);
        Assert.Contains(b.SceneObject, SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void The_hierarchy_cannot_loop()
    {
        using var engine = new TestEngine();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        var e = Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Contains("cannot loop", e.Message);
    }

    [Fact]
    public void Lookup_by_name_and_path_and_children_in_order()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("UIRoot");
        string[] names = ["Canvas", "Popup", "Toast"];
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root.Transform);
        var button = new SceneObject("Button");
        button.Transform.SetParent(root.Transform.GetChild(0));
        root.Transform.GetChild(2).SetAsFirstSibling();

        Assert.Equal(new[] { "Toast", "Canvas", "Popup" }, Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).Name));
        Assert.Same(button, SceneObject.Find("Button"));
        Assert.Same(button, SceneObject.Find("UIRoot/Canvas/Button"));
        Assert.Same(button, SceneObject.Find("Canvas/Button"));
        Assert.Null(SceneObject.Find("/Canvas/Button")); // a leading slash asks for a root
        Assert.Same(button.Transform, root.Transform.Find("Canvas/Button"));

        root.Transform.GetChild(1).SceneObject.SetActive(false);
        Assert.Null(SceneObject.Find("Button"));
        Assert.Same(button, SceneObject.FindIncludingInactive("Button"));
    }

    private sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void Component_lookup_in_children_and_parents_honours_inactive_objects()
    {
        using var engine = new TestEngine();
        var top = new SceneObject("top");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(top.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var marker = leaf.AddComponent<Marker>();
        var topMarker = top.AddComponent<Marker>();

        Assert.Same(topMarker, top.GetComponentInChildren<Marker>());
        Assert.Same(marker, mid.GetComponentInChildren<Marker>());
        Assert.Same(topMarker, mid.GetComponentInParent<Marker>());
        Assert.Equal(2, top.GetComponentsInChildren<Marker>().Count);

        mid.SetActive(false);
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Same(marker, mid.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Single(top.GetComponentsInChildren<Marker>());
        Assert.Same(topMarker, leaf.GetComponentInParent<Marker>());
        Assert.Same(marker, leaf.GetComponentInParent<Marker>(includeInactive: true));
    }

    [Fact]
    public void Bad_arguments_get_clear_messages()
    {
        using var engine = new TestEngine();
        var so = new SceneObject("x");
        Assert.Contains("0 to 31", Assert.Throws<ArgumentOutOfRangeException>(() => so.Layer = 32).Message);
        Assert.Contains("not a concrete component", Assert.Throws<ArgumentException>(() => so.AddComponent(typeof(string))).Message);
        Assert.Contains("has 0 children", Assert.Throws<ArgumentOutOfRangeException>(() => so.Transform.GetChild(0)).Message);
    }
}
