using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using static Hubbub.Engine.Tests.Physics.PhysicsFixture;

namespace Hubbub.Engine.Tests.Physics;

public sealed class ComponentTests : IDisposable
{
    private readonly PhysicsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TemplateBuiltObjectGetsItsSyncedTransformOnceAndStartsWhereItIsDrawn()
    {
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new System.Numerics.Vector3(1.5f, 2, 0);
        var player = new SceneObject("player");
        player.Transform.LocalPosition = new System.Numerics.Vector3(0.25f, 1, 0);
        player.AddComponent(new SyncedRigidbody());
        player.AddComponent(new SyncedBoxCollider());
        player.SetParent(root);
        f.Scene.Add(root);

        var transforms = new List<SyncedTransform>();
        player.GetComponents(transforms);
        Assert.Single(transforms);
        Assert.Equal(V(1.75, 3), transforms[0].Position);
        Assert.Equal(f.Scene.ComponentCount, CountComponents(root));
    }

    private static int CountComponents(SceneObject o)
    {
        int n = o.Components.Count;
        foreach (var c in o.Children)
        {
            n += CountComponents(c);
        }

        return n;
    }
}
