/*
 * Exercises ray casts, sphere casts, layer masks and the layer collision matrix of a PhysicsWorld.
 * Scenes come from PhysicsScene, and most expected distances follow from box faces: a box 0.5
 * thick centred at z = 5 is met at 4.75. The last test follows a child collider through being
 * moved, switched off and on, and left without its body.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_casts_take_the_nearest_hit_on_the_layers_of_the_mask()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var wall = new SceneObject("wall") { layer = 9 };
        wall.transform.position = new Vector3(0f, 1f, 5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 0.5f);
        var far = new SceneObject("far");
        far.transform.position = new Vector3(0f, 1f, 10f);
        far.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 0.5f);
        var origin = new Vector3(0f, 1f, 0f);

        // The direction has length 2 but the distance is still 4.75, so distances are in world
        // units and not in multiples of the direction.
        Assert.True(scene.physics.Raycast(origin, new Vector3(0f, 0f, 2f), out var hit, 50f));
        Assert.Equal("wall", hit.collider.name);
        Assert.Equal(4.75f, hit.distance, 3);
        Assert.Equal(new Vector3(0f, 1f, 4.75f), hit.point, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(0f, 0f, -1f), hit.normal, new Vector3Comparer(1e-3f));

        // The mask holds every layer but 9, so the ray passes through the wall and meets the box
        // behind it.
        Assert.True(scene.physics.Raycast(origin, Vector3.UnitZ, out hit, 50f, ~LayerMask.FromLayers(9)));
        Assert.Equal("far", hit.collider.name);
        // The range of 4 ends short of the face at 4.75. A zero direction on the next line reports
        // a miss and does not throw.
        Assert.False(scene.physics.Raycast(origin, Vector3.UnitZ, out _, 4f));
        Assert.False(scene.physics.Raycast(origin, Vector3.Zero, out _, 4f));

        var all = scene.physics.RaycastAll(origin, Vector3.UnitZ, 50f);
        Assert.Equal(["wall", "far"], all.Select(h => h.collider.name).ToArray());

        // The sphere's centre travels until its front touches: 4.75 - 0.5 = 4.25. The distance is
        // that of the centre, not of the contact point.
        Assert.True(scene.physics.SphereCast(new Vector3(1.8f, 1f, 0f), 0.5f, Vector3.UnitZ, out hit, 50f));
        Assert.Equal("wall", hit.collider.name);
        Assert.Equal(4.25f, hit.distance, 2);
    }

    [Fact]
    public void A_ray_exactly_on_a_shared_edge_or_vertex_of_a_triangle_mesh_hits()
    {
        using var scene = new PhysicsScene();
        var terrain = new SceneObject("terrain");
        terrain.AddComponent<MeshCollider>().sharedMesh = PhysicsScene.Grid(8, 1f);

        // On grid lines, on a diagonal and on a grid vertex.
        foreach (var p in new[] { new Vector3(0f, 2f, 0.5f), new Vector3(0.5f, 2f, 0.5f), new Vector3(0f, 2f, 0f), new Vector3(1f, 2f, 1f), new Vector3(0.25f, 2f, 0.25f) })
        {
            // Eight cells of size 1 put vertices on whole numbers from -4 to 4, and a cell's
            // diagonal runs where the offsets in x and z add up to 1. So (0.5, 0.5) is on a
            // diagonal, (0, 0) and (1, 1) are vertices, and (0.25, 0.25) is an ordinary point
            // inside a triangle.
            Assert.True(scene.physics.Raycast(p, -Vector3.UnitY, out var hit, 10f), $"ray at {p}");
            Assert.Equal(2f, hit.distance, 3);
        }
    }

    [Fact]
    public void The_layer_matrix_is_checked_and_a_new_world_lets_every_layer_touch()
    {
        using var scene = new PhysicsScene();
        for (var layer = 0; layer < 32; layer++)
        {
            Assert.Equal(-1, scene.physics.GetCollisionMask(layer));
        }

        scene.physics.IgnoreLayerCollision(3, 4);
        // The full name is needed because plain Physics means the enclosing test namespace here.
        // The pair is asked for in reverse order, as the matrix is symmetric.
        Assert.True(Rodacor.Engine.Physics.Physics.GetIgnoreLayerCollision(4, 3));
        // Only bit 4 is cleared in the mask of layer 3.
        Assert.Equal(~(1 << 4), scene.physics.GetCollisionMask(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Child_colliders_move_in_their_body_and_inactive_ones_leave()
    {
        using var scene = new PhysicsScene();
        // Without gravity the body stays at the origin, so the rays can use fixed places.
        scene.physics.gravity = Vector3.Zero;
        var body = PhysicsScene.Box("body", Vector3.Zero, Vector3.One);
        var wing = new SceneObject("wing");
        wing.transform.SetParent(body.transform, false);
        wing.transform.localPosition = new Vector3(0f, 0f, 3f);
        var wingCollider = wing.AddComponent<BoxCollider>();
        Assert.Same(body, wingCollider.attachedRigidbody);
        var down = -Vector3.UnitY;

        Assert.True(scene.physics.Raycast(new Vector3(0f, 5f, 3f), down, out var hit, 10f));
        Assert.Same(wingCollider, hit.collider);

        wing.transform.localPosition = new Vector3(0f, 0f, -3f);
        // The moved child is looked for after a step; the SetActive calls below are expected to
        // show in ray casts at once, with no step between.
        scene.Step(1);
        Assert.False(scene.physics.Raycast(new Vector3(0f, 5f, 3f), down, out _, 10f));
        Assert.True(scene.physics.Raycast(new Vector3(0f, 5f, -3f), down, out hit, 10f));
        Assert.Same(wingCollider, hit.collider);

        wing.SetActive(false);
        Assert.False(scene.physics.Raycast(new Vector3(0f, 5f, -3f), down, out _, 10f));
        wing.SetActive(true);
        Assert.True(scene.physics.Raycast(new Vector3(0f, 5f, -3f), down, out _, 10f));

        // Without its body the collider is static where it stands.
        EngineObject.DestroyImmediate(body);
        // The Rigidbody component was destroyed, not its object, so the wing keeps its parent and
        // its place.
        Assert.Null(wingCollider.attachedRigidbody);
        Assert.True(scene.physics.Raycast(new Vector3(0f, 5f, -3f), down, out _, 10f));
    }
}
