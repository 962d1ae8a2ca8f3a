using System.Diagnostics.CodeAnalysis;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Core;

public abstract partial class Script
{
    [ThreadStatic]
    private static List<Component>? t_physicsTargets;

    /// <summary>
    /// Contact of this object's rigid body (or of this static collider) with another body or static
    /// collider began: once for the pair, however many of their colliders touch. Main thread, after
    /// the physics step in which the bodies stopped closing in (at most a few steps after the first push).
    /// </summary>
    protected internal virtual void OnCollisionBegin(Collision collision)
    {
    }

    /// <summary>
    /// Contact of this object's rigid body (or of this static collider) with another goes on: once per
    /// physics step after the step in which it began, for as long as they touch, with the step's
    /// contacts, impulse and relative velocity (at the contacts' centre). Main thread, after the step.
    /// Only objects with a script that overrides it pay for it.
    /// </summary>
    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary><paramref name="other"/> began to overlap a trigger (or this trigger). Main thread, after the step.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>
    /// <paramref name="other"/> stopped overlapping. Main thread, after the step. When the overlap ended
    /// because <paramref name="other"/> was removed, it may already be destroyed (it compares equal to null).
    /// </summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A hinge joint on this object broke under <paramref name="breakForce"/> newtons; it is destroyed right after.</summary>
    protected internal virtual void OnJointBreak(float breakForce)
    {
    }

    internal static void DispatchCollisionBegin(SceneObject target, Collision collision) => DispatchPhysics(target, 0, collision, null, 0f);

    internal static void DispatchCollisionStay(SceneObject target, Collision collision) => DispatchPhysics(target, 4, collision, null, 0f);

    internal static void DispatchTrigger(SceneObject target, Collider other, bool enter) => DispatchPhysics(target, enter ? 1 : 2, null, other, 0f);

    internal static void DispatchJointBreak(SceneObject target, float force) => DispatchPhysics(target, 3, null, null, force);

    [SuppressMessage("Design", "CA1031", Justification = "A failing script step is logged and skipped.")]
    private static void DispatchPhysics(SceneObject target, int kind, Collision? collision, Collider? other, float force)
    {
        var name = kind switch
        {
            0 => nameof(OnCollisionBegin),
            1 => nameof(OnTriggerEnter),
            2 => nameof(OnTriggerExit),
            4 => nameof(OnCollisionStay),
            _ => nameof(OnJointBreak),
        };
        // Handlers may add or destroy components: walk a copy.
        var targets = t_physicsTargets ??= new List<Component>();
        var start = targets.Count;
        targets.AddRange(target.componentList);
        try
        {
            for (var i = start; i < targets.Count; i++)
            {
                if (targets[i] is not Script s || !s.enabledCalled || s.isDestroyed || !CallbackKinds.Overrides(s.GetType(), typeof(Script), name))
                {
                    continue;
                }
                try
                {
                    switch (kind)
                    {
                        case 0:
                            s.OnCollisionBegin(collision!);
                            break;
                        case 1:
                            s.OnTriggerEnter(other!);
                            break;
                        case 2:
                            s.OnTriggerExit(other!);
                            break;
                        case 4:
                            s.OnCollisionStay(collision!);
                            break;
                        default:
                            s.OnJointBreak(force);
                            break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, s.name);
                }
            }
        }
        finally
        {
            targets.RemoveRange(start, targets.Count - start);
        }
    }
}
