/*
 * Gives content tests one component to bind settings into, with scalar, text, vector, list and
 * reference fields beside properties marked for binding. Tests load a scene or template, then
 * compare the bound fields with the expected objects and values. The counters show which callbacks
 * the engine has run on an instance.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Assets.Kinds;

/// <summary>A component with a setting of every kind content can bind, and counters of its callbacks.</summary>
public sealed class Probe : Script
{
    public int i;
    public float f;
    public double d;
    public byte b;
    public uint u;
    public long l;
    public ulong ul;
    public sbyte sb;
    public bool flag;
    public string? text = "unset";
    public char letter;
    public Mode mode;
    public Lights lights;
    public int? maybe = 1;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion rot = Quaternion.Identity;
    public Color color;
    public Color32 color32;
    public int[] ints = [];
    public List<string> names = new();
    /// <summary>
    /// Starts at a = 5 where Inner itself starts at 1, so the two defaults can be told apart.
    /// </summary>
    public Inner inner = new() { a = 5f };
    public Inner[] inners = [];
    public Bounds bounds;
    public Rect rect;
    public Keyframe key;
    public KeyframeCurve curve = new();
    public SceneReference? scene;

    [Setting]
    public float speed { get; set; }

    private float m_positive;

    /// <summary>
    /// Zero passes; a negative value or NaN throws before the assignment, so m_positive keeps its
    /// earlier value.
    /// </summary>
    [Setting]
    public float positive
    {
        get => m_positive;
        set => m_positive = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }

    public Dictionary<string, int>? table;

    public GameSettings? settingsAsset;
    public Asset? anyAsset;
    public SceneObject? target;
    public Transform? targetTransform;
    public Probe? other;
    public MeshHolder? holder;
    public Component? anyComponent;

    public int createCount { get; private set; }

    public int enabledCount { get; private set; }

    public int startCount { get; private set; }

    public int destroyCount { get; private set; }

    protected internal override void OnCreate() => createCount++;

    protected internal override void OnEnable() => enabledCount++;

    protected internal override void Start() => startCount++;

    protected internal override void OnDestroy() => destroyCount++;
}
