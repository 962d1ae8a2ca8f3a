/*
 * Covers the two uses of a MeshCollider: a convex hull on a moving body, and a static triangle
 * surface with no Rigidbody. Both tests let something come to rest and compare its height through
 * PhysicsScene.AssertResting, then confirm the surface with a downward ray. They also pin down
 * when a change takes effect: new vertices wait until convex is set again, while a moved static
 * transform is picked up by stepping.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Physics;

public class MeshColliderTests
{
    /// <summary>
    /// Eight corners and no triangles, which is enough for a convex hull because it is built from
    /// the points.
    /// </summary>
    private static Mesh Cube()
    {
        var v = new List<Vector3>();
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            foreach (var y in new[] { -0.5f, 0.5f })
            {
                foreach (var z in new[] { -0.5f, 0.5f })
                {
                    v.Add(new Vector3(x, y, z));
                }
            }
        }
        return new Mesh { vertices = v.ToArray() };
    }

    [Fact]
    public void Marking_convex_rebuilds_the_hull_from_the_moved_vertices()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var go = new SceneObject("hull");
        go.transform.position = new Vector3(0f, 0.6f, 0f);
        var collider = go.AddComponent<MeshCollider>();
        var mesh = Cube();
        collider.sharedMesh = mesh;
        collider.convex = true;
        var rb = go.AddComponent<Rigidbody>();
        scene.Step(150);
        PhysicsScene.AssertResting(0.5f, go.transform.position.Y);

        // Stretch the bottom half down by 0.5 and mark the collider convex again: the body stands up higher.
        var vertices = mesh.vertices;
        // Bottom corners go from -0.5 to -1, which makes the shape 1.5 high. The changed array is
        // then assigned back to the mesh.
        for (var i = 0; i < vertices.Length; i++)
        {
            if (vertices[i].Y < 0f)
            {
                vertices[i].Y -= 0.5f;
            }
        }
        mesh.vertices = vertices;
        // The collider still uses the old hull here, so the height stays at 0.5.
        scene.Step(50);
        PhysicsScene.AssertResting(0.5f, go.transform.position.Y);

        // The value is already true; the assignment itself triggers the rebuild. With its lowest
        // points at -1, the origin then rests at 1 and the top at 1.5.
        collider.convex = true;
        scene.Step(150);
        PhysicsScene.AssertResting(1f, go.transform.position.Y);
        Assert.Equal(1.5f, collider.bounds.size.Y, 1);
        Assert.True(scene.physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        PhysicsScene.AssertResting(1.5f, hit.point.Y);
        Assert.Same(collider, hit.collider);
        _ = rb;
    }

    [Fact]
    public void A_static_mesh_collider_is_its_triangles()
    {
        using var scene = new PhysicsScene();
        var terrain = new SceneObject("terrain");
        terrain.transform.position = new Vector3(0f, 1f, 0f);
        terrain.AddComponent<MeshCollider>().sharedMesh = PhysicsScene.Grid(10, 1f);
        var box = PhysicsScene.Box("box", new Vector3(0.3f, 3f, 0.2f), new Vector3(0.5f, 0.5f, 0.5f));

        scene.Step(200);

        PhysicsScene.AssertResting(1.25f, box.transform.position.Y);
        // The scenery moved: bodies on it follow once woken, and rays see it.
        terrain.transform.position = new Vector3(0f, 0.5f, 0f);
        // After 200 steps the box may be asleep, and a sleeping body would not notice that its
        // support has dropped.
        box.WakeUp();
        scene.Step(100);
        PhysicsScene.AssertResting(0.75f, box.transform.position.Y);
        // The ray is well to the side of the box, so it can only meet the terrain.
        Assert.True(scene.physics.Raycast(new Vector3(3.2f, 5f, 3.1f), -Vector3.UnitY, out var hit));
        Assert.Equal(0.5f, hit.point.Y, 3);
    }
}
