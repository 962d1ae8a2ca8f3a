/*
 * Checks that a collider without a Rigidbody is found where its transform now is, however it came
 * to move. Each case of Moves changes the wall or its parent, and one theory casts a ray before
 * and after the change. A second collider that never moves guards against updates that disturb its
 * neighbours.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Physics;

public class StaticColliderTests
{
    /// <summary>
    /// The wall starts at z = 5. The first two moves take it to 8; doubling the parent's scale
    /// gives 2 + 3 · 2 = 8 with a thicker wall; leaving the parent while keeping local values puts
    /// it at 3.
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform>> Moves => new()
    {
        { "itself", (_, wall) => wall.position += new Vector3(0f, 0f, 3f) },
        { "through its parent", (parent, _) => parent.position += new Vector3(0f, 0f, 3f) },
        { "scaled by its parent", (parent, _) => parent.localScale = new Vector3(1f, 1f, 2f) },
        { "reparented", (parent, wall) => wall.SetParent(null, false) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_static_collider_that_moves_is_found_at_its_new_place_and_one_left_alone_stays(string how, Action<Transform, Transform> move)
    {
        using var scene = new PhysicsScene();
        var parent = new SceneObject("site").transform;
        parent.position = new Vector3(0f, 0f, 2f);
        var wall = new SceneObject("wall").transform;
        wall.SetParent(parent, false);
        wall.localPosition = new Vector3(0f, 1f, 3f);
        wall.sceneObject.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 0.5f);
        var post = new SceneObject("post");
        post.transform.position = new Vector3(10f, 1f, 5f);
        post.AddComponent<BoxCollider>().size = new Vector3(0.5f, 2f, 0.5f);
        scene.Step();
        Assert.True(scene.physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit, 50f));
        Assert.Equal(4.75f, hit.distance, 3);

        move(parent, wall.transform);
        // The front face is half the thickness nearer, scaled with the wall: 8 - 0.25 = 7.75 for a
        // plain move, 8 - 0.5 = 7.5 for the scaled one.
        var expected = wall.position.Z - (0.25f * wall.lossyScale.Z);
        scene.Step();

        Assert.True(scene.physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out hit, 50f), how);
        Assert.Equal(expected, hit.distance, 3);
        // The post stands at x = 10, clear of the wall, and must still be met at 5 - 0.25.
        Assert.True(scene.physics.Raycast(new Vector3(10f, 1f, 0f), Vector3.UnitZ, out hit, 50f));
        Assert.Equal(4.75f, hit.distance, 3);
    }
}
