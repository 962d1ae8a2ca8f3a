using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Game.Effects;

public partial class VehicleLights
{
    /// <summary>One lamp: its kind, its glowing mesh and the body mesh whose breaking puts it out.</summary>
    public sealed class LightSettings
    {
        /// <summary>What the lamp is.</summary>
        public LightTypes type;

        /// <summary>The glowing mesh.</summary>
        public MeshRenderer? lightRenderer;

        /// <summary>The mesh whose breaking breaks this lamp; empty: the lamp never breaks.</summary>
        public MeshDeform? breakableMesh;

        /// <summary>Where the lamp sits (kept for content; not used).</summary>
        public Vector3 position;

        /// <summary>Where the lamp points (kept for content; not used).</summary>
        public Vector3 direction;

        /// <summary>The current glow, 0 at start.</summary>
        public float intensity { get; internal set; }

        /// <summary>A light source switched on and off with the lamp; nothing assigns it yet.</summary>
        public Component? light { get; internal set; }

        /// <summary>Whether the lamp is out because its glass broke.</summary>
        public bool broken { get; internal set; }
    }
}
