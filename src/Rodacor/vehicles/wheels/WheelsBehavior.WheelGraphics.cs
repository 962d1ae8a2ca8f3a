using Rodacor.Engine.Core;

namespace Vehicles.Land;

public partial class WheelsBehavior
{
    /// <summary>The visible parts of one wheel.</summary>
    public sealed class WheelGraphics
    {
        /// <summary>The wheel's graphics root, placed on the collider every frame.</summary>
        public Transform? root;

        /// <summary>The brake disc, when the model has one.</summary>
        public Transform? disc;

        /// <summary>The rim.</summary>
        public Transform? rim;

        /// <summary>The tyre.</summary>
        public Transform? tire;
    }
}
