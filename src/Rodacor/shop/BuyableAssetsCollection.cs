using Rodacor.Engine.Core;

namespace GameSettings;

/// <summary>A catalogue settings asset: entries in menu order, and the id their settings-store keys start with.</summary>
public sealed class BuyableAssetsCollection : Asset
{
    /// <summary>Names the collection in its entries' settings-store keys.</summary>
    public string uniqueId = "null";

    /// <summary>When true an entry's key uses its position in the collection instead of its own id.</summary>
    public bool IdsByIndex;

    [Setting]
    private BuyableAsset[] m_assets = [];

    /// <summary>The entries, in menu order; each knows this collection from here on.</summary>
    public BuyableAsset[] assets
    {
        get
        {
            var all = m_assets;
            for (var i = 0; i < all.Length; i++)
            {
                if (all[i] is { } entry)
                {
                    entry.collection = this;
                }
            }
            return all;
        }
        set => m_assets = value ?? [];
    }

    /// <summary>The price of every entry, in entry order (a new array).</summary>
    public int[] GetPrices()
    {
        var all = assets;
        var prices = new int[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            prices[i] = all[i]?.price ?? 0;
        }
        return prices;
    }

    /// <summary>The position of <paramref name="entry"/> in this collection, or −1.</summary>
    public int IndexOf(BuyableAsset entry) => Array.IndexOf(m_assets, entry);
}
