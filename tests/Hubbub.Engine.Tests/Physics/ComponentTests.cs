/*
 * Covers how physics components join scene objects: the synced transform they bring along,
 * creation from definitions, and the drawn position that follows the synced one. Expected values
 * mix two spaces, since scene transforms are local to a parent while synced positions are in world
 * space.
 */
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
        // The tree is built outside the scene and added last. The expected position still includes
        // the root's offset: 1.5 + 0.25 = 1.75 and 2 + 1 = 3.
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
        // The body and the box both need a SyncedTransform, yet they must share one.
        Assert.Single(transforms);
        Assert.Equal(V(1.75, 3), transforms[0].Position);
        // The scene's own count must agree with a walk over the tree, so the transform that was
        // added implicitly has to be counted too.
        Assert.Equal(f.Scene.ComponentCount, CountComponents(root));
    }

    [Fact]
    public void DefinitionsMakeBodiesAndBoxesAndABadOneAddsNothing()
    {
        var crate = f.Scene.CreateObject("crate");
        crate.AddSyncedTransform(V(0, 2));
        var box = crate.AddBox(new BoxDefinition { Size = V(2, 0.5), Offset = V(0, -0.25) });
        var body = crate.AddBody(new BodyDefinition { Mass = 4, GravityScale = 2, Velocity = V(1, 0) });
        // The centre is the synced position plus the offset: 2 - 0.25 = 1.75.
        Assert.Equal(V(0, 1.75), box.Center);
        Assert.Equal((Fixed)4, body.Mass);
        Assert.Same(body, box.AttachedRigidbody);

        Assert.Throws<ArgumentOutOfRangeException>(() => crate.AddBody(new BodyDefinition { Mass = 0 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => crate.AddBox(new BoxDefinition { Size = V(0, 1) }));
        // Transform, box and body from the valid calls are the three components; a rejected
        // definition must not leave a half-configured component behind or register a second body.
        Assert.Equal(3, crate.Components.Count);
        Assert.Single(f.World.Bodies);
    }

    [Fact]
    public void PresentationFollowsTheSyncedPositionUnderAParent()
    {
        var root = f.Scene.CreateObject("GameRoot");
        root.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 5);
        var candy = f.Scene.CreateObject("candy", root);
        candy.AddSyncedTransform(V(1, 5));
        candy.AddBox(new BoxDefinition { IsTrigger = true });
        var body = candy.AddBody(new BodyDefinition { GravityScale = 0, Velocity = V(0, -1) });
        // The synced position sets x and y in world space, so the root's x of 10 does not shift
        // the candy, while the root's z of 5 still applies.
        Assert.Equal(new System.Numerics.Vector3(1, 5, 5), candy.Transform.Position);
        f.Steps(50);
        // Compared to four decimals because the drawn position is a float that has passed through
        // the parent's transform.
        Assert.Equal(body.Position.Y.ToFloat(), candy.Transform.Position.Y, 4);
        Assert.Equal(1f, candy.Transform.Position.X);

        // Moved under another parent while at rest: drawn at its synced place after the next step.
        body.Velocity = FixedVector2.Zero;
        var other = f.Scene.CreateObject("other");
        other.Transform.LocalPosition = new System.Numerics.Vector3(-3, 7, 0);
        candy.SetParent(other);
        f.Steps(1);
        Assert.Equal(body.Position.X.ToFloat(), candy.Transform.Position.X, 4);
        Assert.Equal(body.Position.Y.ToFloat(), candy.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Adds the object's own components to those of its whole subtree, by recursion; an object
    /// without children ends it.
    /// </summary>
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
