/*
 * Checks that moving an object between the root and a parent keeps the tree listing, world
 * position and active state consistent.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Tests.Engine;

public class SceneTreeTests
{
    [Fact]
    public void Moving_an_object_between_the_root_and_a_parent_keeps_it_in_the_tree_once()
    {
        SceneObject? a = null;
        SceneObject? b = null;
        var host = Hosts.Start(scene =>
        {
            a = scene.Create("a", local: new Vector2(100, 0));
            b = scene.Create("b", local: new Vector2(5, 5));
        });

        // The parent is at (100, 0), so staying at (5, 5) in the world gives b a local position of
        // (-95, 5).
        b!.SetParent(a, keepWorldPosition: true);
        Assert.Equal(["a"], host.Scene.Roots.Select(o => o.Name));
        Assert.Equal(["a", "b"], host.Scene.All.Select(o => o.Name));
        Assert.Equal(new Vector3(5, 5, 0), b.Position);

        a!.SetActive(false);
        Assert.False(b.ActiveInHierarchy);
        Assert.True(b.ActiveSelf);

        // Without keepWorldPosition that local offset survives and becomes the world position.
        b.SetParent(null);
        Assert.Equal(["a", "b"], host.Scene.Roots.Select(o => o.Name));
        Assert.Equal(new Vector3(-95, 5, 0), b.Position);
        Assert.True(b.ActiveInHierarchy);
    }
}
