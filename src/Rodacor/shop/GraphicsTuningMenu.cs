using System.Numerics;
using Cameras;
using GameUI;
using Rodacor.Engine.Core;
using Rodacor.Engine.UI;
using Vehicles.Land.Car;

namespace UI.Menus;

/// <summary>Settings for a decals-and-colours menu; decals and colours are offered through <see cref="CarTuningMenu"/>, so it has no behaviour.</summary>
public sealed class GraphicsTuningMenu : Script
{
    /// <summary>One tag's icon and camera pose.</summary>
    public sealed class Category
    {
        /// <summary>The tag.</summary>
        public string tag = string.Empty;

        /// <summary>The icon.</summary>
        public Sprite? icon;

        /// <summary>The shop camera's orbit angles.</summary>
        public Vector3 cameraRotation;
    }

    /// <summary>The car being tuned.</summary>
    public CarTuningManager? tuningManager;

    /// <summary>The list widget.</summary>
    public SelectionMenu? selectionMenu;

    /// <summary>The shop camera.</summary>
    public CarShopCamera? carShopCamera;

    /// <summary>One entry per tag.</summary>
    public Category[] categories = [];
}
