/*
 * Makes one see-through copy of a material and checks that the copy takes the given alpha, that
 * the source stays opaque, and that destroying the copies leaves the source alive.
 */
using Vexel.Runtime.Rendering;

namespace Vexel3D.Tests.Bridge;

/// <summary>The see-through copies the BIM views make of their models' materials.</summary>
public sealed class SeeThroughMaterialsTests
{
    [Fact]
    public void A_copy_is_the_source_see_through_under_its_own_name_and_only_copies_are_destroyed()
    {
        var source = new Material(Shader.Diffuse) { Name = "Concrete", Color = new Color(0.5f, 0.25f, 1f, 1f) };
        var materials = new SeeThroughMaterials();

        var copy = materials.Create(source, 0.2f);

        Assert.Equal("ConcreteTransparent", copy.Name);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.2f), copy.Color);
        Assert.True(copy.IsTransparent);
        Assert.False(source.IsTransparent);
        Assert.Same(copy, Assert.Single(materials.Copies));

        materials.DestroyAll();

        // An engine object converts to false once destroyed, so these two lines tell the dead copy
        // from the living source.
        Assert.False(copy);
        Assert.True(source);
        Assert.Empty(materials.Copies);
    }
}
