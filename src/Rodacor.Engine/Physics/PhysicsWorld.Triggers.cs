/*
 * Finds which colliders overlap trigger volumes after each step and queues enter and exit events
 * from the difference to the step before. UpdateTriggers fills m_overlapsNext from tree queries
 * and exact shape tests, compares it with m_overlaps in both directions, then swaps the two.
 * EndTriggerOverlaps removes a departing collider's pairs between those passes. Events go through
 * Queue and reach the scripts when AfterSimulate runs.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Rodacor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private struct TriggerPair
    {
        public Collider trigger;
        public Collider other;
    }

    // Overlaps are found by shape tests after each step, not from contacts: a teleport into a
    // volume counts and a body asleep inside stays inside.
    private Dictionary<long, TriggerPair> m_overlaps = new();
    /// <summary>
    /// Holds the previous step's pairs after the swap, until UpdateTriggers clears it for the next
    /// pass.
    /// </summary>
    private Dictionary<long, TriggerPair> m_overlapsNext = new();
    private readonly List<IDynamicTreeProxy> m_query = new();
    private readonly List<long> m_overlapKeys = new();

    private void UpdateTriggers()
    {
        m_overlapsNext.Clear();
        for (var i = 0; i < m_triggers.Count; i++)
        {
            var trigger = m_triggers[i];
            var triggerBody = BodyOf(trigger);
            if (triggerBody is null)
            {
                continue;
            }
            for (var s = 0; s < trigger.shapes.Count; s++)
            {
                var shape = trigger.shapes[s];
                var box = shape.WorldBoundingBox;
                m_query.Clear();
                // The tree only compares bounding boxes, so these are candidates; the exact test
                // follows below.
                m_world.DynamicTree.Query(m_query, in box);
                for (var k = 0; k < m_query.Count; k++)
                {
                    if (m_query[k] is not RigidBodyShape otherShape || !m_shapeOwners.TryGetValue(otherShape.ShapeId, out var other))
                    {
                        continue;
                    }
                    // Two static colliders never meet: the scenery does not report itself.
                    if (other == (object)trigger || other.isTrigger || (trigger.owner is null && other.owner is null) || IgnoresLayers(trigger.sceneObject.layer, other.sceneObject.layer))
                    {
                        continue;
                    }
                    var otherBody = otherShape.RigidBody;
                    // A trigger does not report the other colliders of its own body.
                    if (otherBody == triggerBody)
                    {
                        continue;
                    }
                    var key = ColliderKey(trigger, other);
                    // Colliders can have several shapes, but the key is per collider pair: the
                    // first overlapping shape settles it and the rest skip the costlier test.
                    if (m_overlapsNext.ContainsKey(key))
                    {
                        continue;
                    }
                    var oriA = triggerBody.Orientation;
                    var oriB = otherBody.Orientation;
                    var posA = triggerBody.Position;
                    var posB = otherBody.Position;
                    var a = shape;
                    if (NarrowPhase.Overlap(in a, in otherShape, in oriA, in oriB, in posA, in posB))
                    {
                        m_overlapsNext.Add(key, new TriggerPair { trigger = trigger, other = other });
                    }
                }
            }
        }
        foreach (var (key, pair) in m_overlapsNext)
        {
            if (!m_overlaps.ContainsKey(key))
            {
                QueueTrigger(pair, true);
            }
        }
        // Whatever keeps a pair out of the new set ends it: moving apart, but also layers that now
        // ignore each other.
        foreach (var (key, pair) in m_overlaps)
        {
            if (!m_overlapsNext.ContainsKey(key))
            {
                QueueTrigger(pair, false);
            }
        }
        (m_overlaps, m_overlapsNext) = (m_overlapsNext, m_overlaps);
    }

    /// <summary>
    /// Both sides are told, each given the other's collider. The event goes to the object of the
    /// owning body, or to the collider's own object when it has none.
    /// </summary>
    private void QueueTrigger(TriggerPair pair, bool enter)
    {
        var kind = enter ? EventKind.TriggerEnter : EventKind.TriggerExit;
        if (pair.trigger != null)
        {
            Queue(kind, pair.trigger.owner?.sceneObject ?? pair.trigger.sceneObject, null, pair.other, null, 0f);
        }
        if (pair.other != null)
        {
            Queue(kind, pair.other.owner?.sceneObject ?? pair.other.sceneObject, null, pair.trigger, null, 0f);
        }
    }

    /// <summary>A collider leaving the simulation ends its overlaps: the other side gets an exit.</summary>
    private void EndTriggerOverlaps(Collider c)
    {
        m_overlapKeys.Clear();
        foreach (var (key, pair) in m_overlaps)
        {
            // The cast to object compares references, whatever equality the type defines.
            if (pair.trigger == (object)c || pair.other == (object)c)
            {
                m_overlapKeys.Add(key);
            }
        }
        // Removal waits until the walk is over, so the dictionary is not changed while it is
        // enumerated.
        for (var i = 0; i < m_overlapKeys.Count; i++)
        {
            var pair = m_overlaps[m_overlapKeys[i]];
            // With the pair gone, the next UpdateTriggers has nothing to compare and sends no
            // second exit.
            m_overlaps.Remove(m_overlapKeys[i]);
            var survivor = pair.trigger == (object)c ? pair.other : pair.trigger;
            // A survivor that no longer belongs to this world gets no event.
            if (survivor != null && survivor.physics == this)
            {
                Queue(EventKind.TriggerExit, survivor.owner?.sceneObject ?? survivor.sceneObject, null, c, null, 0f);
            }
        }
    }

}
