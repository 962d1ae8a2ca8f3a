using GameSettings;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Vehicles.Land.Car;

public sealed partial class CarTuningManager
{
    /// <summary>Which of the car's vehicle components to open so that a part can be seen; the values are component tags.</summary>
    public enum Locations
    {
        /// <summary>Open nothing.</summary>
        None = 0,

        /// <summary>The trunk lid.</summary>
        Trunk = 7,
    }

    /// <summary>One catalogue of the car: the wheels, or one body part with its tag.</summary>
    public sealed class PartSetting
    {
        /// <summary>The part's tag (not used for the wheels).</summary>
        public string tag = string.Empty;

        /// <summary>The part built into the car model, hidden while a catalogue part is fitted.</summary>
        public Transform? defaultObject;

        /// <summary>The component to open while the part is being chosen.</summary>
        public Locations location = Locations.None;

        /// <summary>Entries made for this car.</summary>
        public BuyableAssetsCollection? ownAssets;

        /// <summary>Entries shared with other cars.</summary>
        public BuyableAssetsCollection? genericAssets;

        /// <summary>The clone of the fitted catalogue part, if any.</summary>
        [NotSetting]
        public SceneObject? currentInstance;

        /// <summary>Own entries plus generic entries; a missing collection counts 0.</summary>
        public int GetAssetsCount() => Count(ownAssets) + Count(genericAssets);

        /// <summary>Own entry <paramref name="index"/>, or generic entry <paramref name="index"/> − own count.</summary>
        public BuyableAsset GetAsset(int index)
        {
            var own = Count(ownAssets);
            return index < own ? ownAssets!.assets[index] : genericAssets!.assets[index - own];
        }

        private static int Count(BuyableAssetsCollection? collection) => collection != null ? collection.assets.Length : 0;
    }

    /// <summary>The body material as built and the decal catalogues.</summary>
    public sealed class DecalsSettings
    {
        /// <summary>The car body's material as built.</summary>
        public Material? bodyMaterial;

        /// <summary>Side decals (entries' assets are <see cref="VehicleDecal"/>s).</summary>
        public BuyableAssetsCollection? sideDecals;

        /// <summary>Top decals.</summary>
        public BuyableAssetsCollection? topDecals;

        /// <summary>The car's own copy of the body material, made on first need.</summary>
        [NotSetting]
        public Material? bodyMaterialInstance;
    }

    /// <summary>What a menu is told of one choice: its tag, current option and number of options.</summary>
    public class Info
    {
        /// <summary>The choice's tag.</summary>
        public string tag = string.Empty;

        /// <summary>The current option.</summary>
        public int selected;

        /// <summary>The number of options.</summary>
        public int options;
    }

    /// <summary>A part choice: where it sits and one (unfilled) entry per option.</summary>
    public sealed class PartInfo : Info
    {
        /// <summary>The component to open while choosing.</summary>
        public Locations location;

        /// <summary>One entry per option; not filled, only the length is used.</summary>
        public AssetInfo[] assets = [];
    }

    /// <summary>A decal choice with one (zero) price per option.</summary>
    public sealed class DecalInfo : Info
    {
        /// <summary>One price per option; not filled.</summary>
        public int[] decalsPrices = [];
    }

    /// <summary>A colour choice and its current colour.</summary>
    public sealed class ColorInfo : Info
    {
        /// <summary>The current colour.</summary>
        public Color32 selectedColor;
    }

    /// <summary>An entry's state as a menu would show it; not filled.</summary>
    public struct AssetInfo
    {
        /// <summary>Released.</summary>
        public bool released;

        /// <summary>Fitted now.</summary>
        public bool beingUsed;

        /// <summary>Price.</summary>
        public int price;
    }
}
