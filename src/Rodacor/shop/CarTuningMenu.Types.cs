using System.Numerics;
using Rodacor.Engine.UI;
using Vehicles.Land.Car;

namespace UI.Menus;

public sealed partial class CarTuningMenu
{
    /// <summary>How one tag is shown: its icon and the shop camera's pose while it is open.</summary>
    public sealed class CategorySettings
    {
        /// <summary>The tag this entry is for.</summary>
        public string tag = string.Empty;

        /// <summary>Shown for the category and for each of its options.</summary>
        public Sprite? icon;

        /// <summary>The shop camera's orbit angles (degrees) while the category is open.</summary>
        public Vector3 cameraRotation;
    }

    /// <summary>One entry of the list: the tuning manager's snapshot, its settings and the step run when the option under the cursor changes.</summary>
    public sealed class Category
    {
        /// <summary>The snapshot: a part, decal or colour info.</summary>
        public required CarTuningManager.Info info;

        /// <summary>The tag's settings.</summary>
        public required CategorySettings settings;

        /// <summary>Run when the option under the cursor changes; none for colours.</summary>
        public Action<Category>? action;
    }
}
