/*
 * Compares two objects setting by setting, using the members that SettingsModel lists for their
 * type. Equal walks the members and Value compares one pair by its kind, calling itself for list
 * items and going back to Equal for nested records. The place string grows along the way, so a
 * failure names the exact setting, such as $.inners[1].a.
 */
using System.Collections;
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Tests.Mathematics;

namespace Rodacor.Engine.Tests.Assets;

/// <summary>Compares every setting of two objects, deeply: floats to the bit, rotations as rotations, objects through a map.</summary>
public static class SettingsAssert
{
    /// <summary>
    /// Without a map, a reference must be to the very same object on both sides. Pass a map when
    /// the actual object lives in a copied tree.
    /// </summary>
    public static void Equal(object expected, object actual, Func<EngineObject, EngineObject?>? map = null, string place = "$")
    {
        Assert.Equal(expected.GetType(), actual.GetType());
        foreach (var member in SettingsModel.For(expected.GetType()))
        {
            Value(member.GetValue(expected), member.GetValue(actual), map ?? (o => o), $"{place}.{member.name}");
        }
    }

    private static void Value(object? e, object? a, Func<EngineObject, EngineObject?> map, string place)
    {
        if (e is null || a is null)
        {
            // Past this check neither value is null, which the casts below rely on.
            Assert.True(e is null && a is null, $"{place}: {e ?? "null"} vs {a ?? "null"}");
            return;
        }
        switch (e)
        {
            case float f:
                // Comparing bits tells -0 from 0, which == would not.
                Assert.True(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)a), $"{place}: {f:R} vs {a:R}");
                break;
            case double d:
                Assert.True(BitConverter.DoubleToInt64Bits(d) == BitConverter.DoubleToInt64Bits((double)a), $"{place}: {d:R} vs {a:R}");
                break;
            case Quaternion q:
                MathAssert.SameRotation(q, (Quaternion)a, 1e-4f);
                break;
            case EngineObject o:
                // Engine objects are compared by identity and not entered, so references that form
                // a loop do not cause endless recursion.
                Assert.True(ReferenceEquals(map(o), a), $"{place}: refers to {a} ({a.GetType().Name}), not to the counterpart of {o}");
                break;
            case KeyframeCurve curve:
                Value(curve.keys, ((KeyframeCurve)a).keys, map, place + ".keys");
                break;
            case SceneReference scene:
                Assert.Equal(scene.path, ((SceneReference)a).path);
                break;
            case string or char or bool or Enum or decimal or Vector2 or Vector3 or Vector4 or Color or Color32 or Matrix4x4:
                Assert.True(e.Equals(a), $"{place}: {e} vs {a}");
                break;
            // Covers arrays and lists alike. Order matters, and null items are dealt with by the
            // recursive call.
            case IList list:
                var other = (IList)a;
                Assert.True(list.Count == other.Count, $"{place}: {list.Count} items vs {other.Count}");
                for (var i = 0; i < list.Count; i++)
                {
                    Value(list[i], other[i], map, $"{place}[{i}]");
                }
                break;
            default:
                if (e.GetType().IsPrimitive)
                {
                    Assert.True(e.Equals(a), $"{place}: {e} vs {a}");
                }
                else
                {
                    // Anything else is taken as a nested record. Equal also demands the same
                    // runtime type on both sides.
                    Equal(e, a, map, place);
                }
                break;
        }
    }
}
