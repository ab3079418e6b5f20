using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Coil.Engine;

// Placing a controller's body. Jitter's own Position setter re-places each shape in the tree, and
// before and after it walks every node of the tree that overlaps the shape, to take out and put back
// the shape's possible contacts. A controller's shape only keeps possible contacts with shapes on
// rigid bodies (see MayTouch): the other bodies, like its own, are static for as long as their
// shapes are in the tree. So while no rigid body's shape overlaps the old or the new box, both walks
// change nothing, and the placement does the setter's other steps alone, in its order: the same
// tree, the same possible contacts, the same body. In a packed crowd every move used to walk its
// neighbours twice.
public sealed partial class PhysicsWorld
{
    /// <summary>Place controllers' bodies through Jitter's Position setter, walks and all (the plain way, kept to check against).</summary>
    internal bool PlaceControllersInFull;

    /// <summary>Controller placements made without the tree walks, and with them (for tests and diagnostics).</summary>
    internal int QuickPlacements, WalkedPlacements;

    private void PlaceController(RigidBody body, JVector position)
    {
        if (PlaceControllersInFull || KeepControllerPairs || !TreeSteps.Available || body.Shapes.Count != 1
            || body.MotionType != MotionType.Static || body.Contacts.Count != 0)
        {
            WalkedPlacements++;
            body.Position = position;
            return;
        }
        var shape = body.Shapes[0];
        var tree = Jitter.DynamicTree;
        var old = tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox;

        // what the setter does, step by step: the position, the (zero) inertia of a static body, then
        // the shape's box; its contacts are none, so there is no contact cache to clear
        ref var data = ref body.Data;
        data.Position = position;
        data.InverseInertiaWorld = JSymmetricMatrix.Zero;
        data.InverseMassVector = JVector.Zero;
        shape.UpdateWorldBoundingBox(TreeSteps.BroadphaseStepDt(Jitter));
        var box = new TreeBox(shape.WorldBoundingBox);
        if (!ClearOfRigidBodies(tree, old, box))
        {
            WalkedPlacements++;
            body.Position = position; // the same place, with the walks (the box comes out the same again)
            return;
        }
        QuickPlacements++;
        TreeSteps.RemoveLeaf(tree, shape, false);
        TreeSteps.AddLeaf(tree, shape, false);
        TreeSteps.ActivateNextStep(Jitter, body, true);
    }

    // no shape of a rigid body has a node box touching either box (the only tree entries a controller
    // pairs with: the world puts nothing in the tree but bodies' shapes)
    private bool ClearOfRigidBodies(DynamicTree tree, in TreeBox old, in TreeBox box)
    {
        var nodes = tree.Nodes;
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].Body;
            if (b == null) continue;
            var shapes = b.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                ref readonly var n = ref nodes[((IDynamicTreeProxy)shapes[k]).NodePtr].ExpandedBox;
                if (!TreeBox.Disjoint(n, old) || !TreeBox.Disjoint(n, box)) return false;
            }
        }
        return true;
    }

    /// <summary>True for a tree proxy a controller's shape keeps possible contacts with: a shape on a rigid body's body (or anything that is not a body's shape).</summary>
    private static bool OnRigidBody(IDynamicTreeProxy p) => p is not RigidBodyShape s || s.RigidBody?.Tag is Rigidbody;

    /// <summary>
    /// The steps of Jitter's tree update and body move that it keeps to itself, reached by name
    /// (the package version is pinned). Tried once on a tree of its own: if any is missing, every
    /// placement goes through the public setter.
    /// </summary>
    private static class TreeSteps
    {
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalRemoveProxy")]
        public static extern void RemoveLeaf(DynamicTree tree, IDynamicTreeProxy proxy, bool balance);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalAddProxy")]
        public static extern void AddLeaf(DynamicTree tree, IDynamicTreeProxy proxy, bool balance);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ActivateBodyNextStep")]
        public static extern void ActivateNextStep(World world, RigidBody body, bool wakeUpStatic);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
        public static extern float BroadphaseStepDt(World world);

        public static readonly bool Available = Probe();

        private static bool Probe()
        {
            try
            {
                using var world = new World();
                var body = world.CreateRigidBody();
                body.AddShape(new SphereShape(1f));
                body.MotionType = MotionType.Static;
                var shape = body.Shapes[0];
                BroadphaseStepDt(world);
                RemoveLeaf(world.DynamicTree, shape, false);
                AddLeaf(world.DynamicTree, shape, false);
                ActivateNextStep(world, body, true);
                return true;
            }
            catch (MissingMethodException) { return false; }
            catch (MissingFieldException) { return false; }
        }
    }
}
