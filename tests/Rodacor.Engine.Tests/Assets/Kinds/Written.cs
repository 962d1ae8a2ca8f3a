using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Assets.Kinds;

/// <summary>A settings asset with the value kinds a component probe does not cover, for writing tests.</summary>
public sealed class Written : Asset
{
    public Matrix4x4 matrix = Matrix4x4.Identity;
    public float[] weights = [];
    public int[] indices = [];
    public double[] doubles = [];
    public List<Vector3> points = new();
    public Quaternion[] rotations = [];
    public Color32[] palette = [];
    public decimal money;
    public Mode? maybeMode = Mode.Drive;
    public List<Inner> inners = new();
    public Keyframe[] keys = [];
    public Mesh? mesh;
    public Mesh? sameMesh;
    public GameSettings? settings;
    public SceneObject? template;
    public Probe? templateProbe;
}
