using System.Globalization;
using Rodacor.Engine.Core;
using Rodacor.Engine.Platform;

namespace GameSettings;

/// <summary>
/// One entry of a catalogue: what it fits (a part or wheel template, or a decal), its in-game
/// price, and the released flag kept in the settings store under "{collection}_{entry}".
/// </summary>
public sealed class BuyableAsset
{
    /// <summary>The entry's id within its collection.</summary>
    public string uniqueId = "null";

    /// <summary>In-game price.</summary>
    public int price;

    /// <summary>What the entry fits: a scene object template for wheels and body parts, a <see cref="VehicleDecal"/> for decals.</summary>
    public EngineObject? asset;

    /// <summary>Cache of the released flag: −1 not read yet, 0 not released, 1 released.</summary>
    [NotSetting]
    public int m_released = -1;

    /// <summary>The collection that holds this entry; set when the collection hands out its entries.</summary>
    public BuyableAssetsCollection? collection { get; internal set; }

    /// <summary>
    /// The entry's settings-store key: the collection's id, an underscore, then the entry's
    /// position (when the collection keys by index) or its own id.
    /// </summary>
    public string key
    {
        get
        {
            var owner = collection;
            if (owner == null)
            {
                return string.Concat("null_", uniqueId);
            }
            var second = owner.IdsByIndex ? owner.IndexOf(this).ToString(CultureInfo.InvariantCulture) : uniqueId;
            return string.Format(CultureInfo.InvariantCulture, "{0}_{1}", owner.uniqueId, second);
        }
    }

    /// <summary>Whether the entry was released; read once from the settings store, written through at once.</summary>
    public bool released
    {
        get
        {
            if (m_released == -1)
            {
                m_released = SettingsStore.GetInt(key, 0);
            }
            return m_released == 1;
        }
        set
        {
            m_released = value ? 1 : 0;
            SettingsStore.SetInt(key, m_released);
        }
    }
}
