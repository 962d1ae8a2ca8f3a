using Rodacor.Engine.Core;

namespace Rodacor.Bench.Assets;

/// <summary>Per-vertex binding data as a baking tool writes it: one index and three weights a vertex.</summary>
public sealed class BindingData : Asset
{
    public int[] indices = [];
    public float[] weights = [];
}
