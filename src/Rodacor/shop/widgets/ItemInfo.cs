using System.Numerics;
using Rodacor.Engine.UI;

namespace GameUI;

/// <summary>One item handed to <see cref="SelectionMenu.SetItems"/>: its icon and icon size; lock and price are carried, not shown.</summary>
public sealed class ItemInfo
{
    /// <summary>Carried for a shop that sells; not shown.</summary>
    public bool locked;

    /// <summary>Carried for a shop that sells; not shown.</summary>
    public float price;

    /// <summary>The item's icon, may be empty.</summary>
    public Sprite? sprite;

    /// <summary>The icon's size in interface units.</summary>
    public Vector2 spriteSize;
}
