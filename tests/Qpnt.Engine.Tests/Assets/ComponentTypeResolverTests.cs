/*
 * Checks the lookup of types by name: components by short or full name, transforms by a call of
 * their own, and types of assemblies added at run time. A name that does not fit gives null and no
 * exception.
 */
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Assets;

public sealed class ComponentTypeResolverTests
{
    [Theory]
    [InlineData("Image", typeof(Image))]
    [InlineData("Qpnt.Engine.Image", typeof(Image))]
    [InlineData("Behaviour", null)] // abstract
    [InlineData("Transform", null)] // not an added component
    [InlineData("SceneObject", null)] // not a component
    [InlineData("NoSuchType", null)]
    public void Finds_concrete_engine_components_by_short_or_full_name(string name, Type? expected) =>
        Assert.Equal(expected, ComponentTypeResolver.ResolveComponent(name));

    [Fact]
    public void Finds_transforms_apart_from_components()
    {
        Assert.Equal(typeof(RectTransform), ComponentTypeResolver.ResolveTransform("RectTransform"));
        Assert.Equal(typeof(Transform), ComponentTypeResolver.ResolveTransform("Transform"));
        // Image exists, but as a component, so the lookup for transforms must not return it.
        Assert.Null(ComponentTypeResolver.ResolveTransform("Image"));
    }

    [Fact]
    public void Types_of_an_added_assembly_are_found_until_it_is_removed()
    {
        var assembly = typeof(Recorder).Assembly;
        // The set of assemblies is static and may already hold this one, so it is taken out first;
        // the result is ignored because either answer is fine.
        ComponentTypeResolver.RemoveAssembly(assembly);
        Assert.Null(ComponentTypeResolver.ResolveComponent("Recorder"));

        ComponentTypeResolver.AddAssembly(assembly);
        Assert.Equal(typeof(Recorder), ComponentTypeResolver.ResolveComponent("Recorder"));
        Assert.Equal(typeof(Recorder), ComponentTypeResolver.ResolveComponent("Qpnt.Engine.Tests.Support.Recorder"));

        Assert.True(ComponentTypeResolver.RemoveAssembly(assembly));
        Assert.Null(ComponentTypeResolver.ResolveComponent("Recorder"));
        // A second removal finds nothing and answers false instead of throwing.
        Assert.False(ComponentTypeResolver.RemoveAssembly(assembly));
    }
}
