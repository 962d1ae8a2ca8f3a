using GameSettings;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Vehicles.Land.Car;

/// <summary>
/// Keeps what the tuning shop can change on one car — ride height, wheel set, body parts, side and
/// top decals, two body colours — and applies every choice at once, so the car always shows the
/// option under the menu's cursor. Choices live as long as the car object; only the released
/// flags of wheel entries go to the settings store.
/// </summary>
public sealed partial class CarTuningManager : Script
{
    /// <summary>Tag of the ride-height choice (part id 0).</summary>
    public const string SuspensionsTag = "suspensions";

    /// <summary>Tag of the wheel-set choice (part id 1).</summary>
    public const string WheelsTag = "wheels";

    /// <summary>Tag of the side decal (decal id 0).</summary>
    public const string SideDecalTag = "side_decal";

    /// <summary>Tag of the top decal (decal id 1).</summary>
    public const string TopDecalTag = "top_decal";

    /// <summary>Tag of the body colour (colour id 0).</summary>
    public const string PrimaryColorTag = "primary_color";

    /// <summary>Tag of the decals' colour (colour id 1).</summary>
    public const string SecondaryColorTag = "secondary_color";

    private const int SuspensionOptions = 6;

    private const string SideDecalProperty = "_SideDecalTex";
    private const string TopDecalProperty = "_TopDecalTex";
    private const string DecalsColorProperty = "_DecalsColor";

    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>The wheel-set catalogue (only its two collections are used).</summary>
    public PartSetting wheels = new();

    /// <summary>The body-part catalogues, in menu order.</summary>
    public PartSetting[] parts = [];

    /// <summary>Body material and decal catalogues.</summary>
    public DecalsSettings decals = new();

    /// <summary>Current option per part tag.</summary>
    [NotSetting]
    public Dictionary<string, int> selectedParts = new(StringComparer.Ordinal);

    /// <summary>Current option per decal tag.</summary>
    [NotSetting]
    public Dictionary<string, int> selectedDecals = new(StringComparer.Ordinal);

    /// <summary>Current colour per colour tag.</summary>
    [NotSetting]
    public Dictionary<string, Color32> selectedColors = new(StringComparer.Ordinal);

    private WheelsBehavior? m_wheelsBehavior;
    private readonly List<MeshRenderer> m_renderers = new();

    /// <summary>The car's wheel set on this object (cached; looked up again when it was destroyed).</summary>
    public WheelsBehavior? wheelsBehavior
    {
        get
        {
            if (m_wheelsBehavior == null)
            {
                m_wheelsBehavior = GetComponent<WheelsBehavior>();
            }
            return m_wheelsBehavior;
        }
    }

    /// <inheritdoc/>
    protected override void OnCreate() => SetUp();

    /// <summary>Every selection at 0 and both colours white; nothing is applied to the car.</summary>
    private void SetUp()
    {
        selectedParts.Clear();
        selectedParts.Add(SuspensionsTag, 0);
        selectedParts.Add(WheelsTag, 0);
        foreach (var part in parts)
        {
            if (part is null)
            {
                continue;
            }
            if (!selectedParts.TryAdd(part.tag, 0))
            {
                // A repeated tag could never be chosen apart from the first: say so once, keep the first.
                Log.Error($"{name}: the part tag \"{part.tag}\" is used twice or is reserved; only the first part with it can be chosen.");
            }
        }
        selectedDecals.Clear();
        selectedDecals.Add(SideDecalTag, 0);
        selectedDecals.Add(TopDecalTag, 0);
        selectedColors.Clear();
        selectedColors.Add(PrimaryColorTag, White);
        selectedColors.Add(SecondaryColorTag, White);
    }

    /// <summary>Suspensions, wheels, then every body part in catalogue order; fresh records every call.</summary>
    public PartInfo[] GetPartsInfo()
    {
        EnsureTags();
        var result = new PartInfo[parts.Length + 2];
        result[0] = NewPartInfo(SuspensionsTag, SuspensionOptions, Locations.None);
        result[1] = NewPartInfo(WheelsTag, wheels.GetAssetsCount() + 1, Locations.None);
        for (var i = 0; i < parts.Length; i++)
        {
            result[i + 2] = NewPartInfo(parts[i].tag, parts[i].GetAssetsCount() + 1, parts[i].location);
        }
        return result;
    }

    private PartInfo NewPartInfo(string tag, int options, Locations location) => new()
    {
        tag = tag,
        selected = selectedParts.GetValueOrDefault(tag),
        options = options,
        location = location,
        assets = new AssetInfo[options],
    };

    /// <summary>Side then top decal; fresh records every call.</summary>
    public DecalInfo[] GetDecalsInfo()
    {
        EnsureTags();
        var side = Count(decals.sideDecals) + 1;
        var top = Count(decals.topDecals) + 1;
        return
        [
            new DecalInfo { tag = SideDecalTag, selected = selectedDecals[SideDecalTag], options = side, decalsPrices = new int[side] },
            new DecalInfo { tag = TopDecalTag, selected = selectedDecals[TopDecalTag], options = top, decalsPrices = new int[top] },
        ];
    }

    /// <summary>Primary then secondary colour; fresh records every call.</summary>
    public ColorInfo[] GetColorsInfo()
    {
        EnsureTags();
        return
        [
            new ColorInfo { tag = PrimaryColorTag, selected = 0, options = 1, selectedColor = selectedColors[PrimaryColorTag] },
            new ColorInfo { tag = SecondaryColorTag, selected = 0, options = 1, selectedColor = selectedColors[SecondaryColorTag] },
        ];
    }

    /// <summary>Records and applies option <paramref name="selected"/> of the part tagged <paramref name="partTag"/>; an unknown tag is reported and changes nothing.</summary>
    public void SetSelectedPart(string partTag, int selected)
    {
        int id;
        if (partTag == SuspensionsTag)
        {
            id = 0;
        }
        else if (partTag == WheelsTag)
        {
            id = 1;
        }
        else
        {
            id = -1;
            for (var i = 0; i < parts.Length; i++)
            {
                if (parts[i].tag == partTag)
                {
                    id = i + 2;
                    break;
                }
            }
            if (id < 0)
            {
                Log.Error("No part with the tag \"" + partTag + "\" found.");
                return;
            }
        }
        SetSelectedPart(id, selected);
    }

    /// <summary>Records and applies option <paramref name="selected"/> of part <paramref name="partId"/> (0 suspensions, 1 wheels, i + 2 body part i).</summary>
    public void SetSelectedPart(int partId, int selected)
    {
        if (partId == 0)
        {
            selectedParts[SuspensionsTag] = selected;
            var s = selected > 4 ? selected - 1 : selected;
            if (wheelsBehavior.AliveOrNull() is { } set)
            {
                set.suspensionHeight = MathX.Lerp(1f, 0f, 0.25f * s);
            }
        }
        else if (partId == 1)
        {
            selectedParts[WheelsTag] = selected;
            var set = wheelsBehavior;
            if (selected == 0)
            {
                set.AliveOrNull()?.InstantiateGraphics(set!.graphicPrefab);
                return;
            }
            var entry = wheels.GetAsset(selected - 1);
            entry.released = true;
            set.AliveOrNull()?.InstantiateGraphics(entry.asset as SceneObject);
        }
        else if (partId >= 2 && partId - 2 < parts.Length)
        {
            FitPart(parts[partId - 2], selected);
        }
    }

    private void FitPart(PartSetting part, int selected)
    {
        selectedParts[part.tag] = selected;
        if (selected == 0)
        {
            DestroyCurrent(part);
            if (part.defaultObject != null)
            {
                part.defaultObject.sceneObject.SetActive(true);
            }
            return;
        }
        if (part.defaultObject != null)
        {
            part.defaultObject.sceneObject.SetActive(false);
        }
        DestroyCurrent(part);
        if (part.GetAsset(selected - 1).asset is not SceneObject template || template == null)
        {
            Log.Warning($"{name}: option {selected} of \"{part.tag}\" has no part to fit.");
            return;
        }
        var clone = Instantiate(template, transform.position, transform.rotation, transform);
        clone.transform.localScale = System.Numerics.Vector3.One;
        part.currentInstance = clone;
        BindToHull(clone);
    }

    /// <summary>
    /// A part made to dent with the car carries weights baked against the car's hull but no
    /// collider (a template cannot name another's): it gets the car's own here, before it starts.
    /// </summary>
    private void BindToHull(SceneObject clone)
    {
        var hull = GetComponentInChildren<Deformation.ColliderDeform>(includeInactive: true);
        if (hull == null)
        {
            return;
        }
        foreach (var deform in clone.GetComponentsInChildren<Deformation.ComponentDeform>(includeInactive: true))
        {
            if (deform.colliderDeform == null)
            {
                deform.colliderDeform = hull;
            }
        }
    }

    private static void DestroyCurrent(PartSetting part)
    {
        if (part.currentInstance != null)
        {
            // Off the car at once, so that a renderer search of this frame no longer finds it.
            part.currentInstance.transform.SetParent(null);
            Destroy(part.currentInstance);
        }
        part.currentInstance = null;
    }

    /// <summary>Records and applies decal option <paramref name="selected"/>; tags other than side and top are ignored.</summary>
    public void SetSelectedDecal(string decalTag, int selected)
    {
        if (decalTag == SideDecalTag)
        {
            SetSelectedDecal(0, selected);
        }
        else if (decalTag == TopDecalTag)
        {
            SetSelectedDecal(1, selected);
        }
    }

    /// <summary>Records and applies decal option <paramref name="selected"/> (id 0 side, any other top).</summary>
    public void SetSelectedDecal(int decalId, int selected)
    {
        var side = decalId == 0;
        selectedDecals[side ? SideDecalTag : TopDecalTag] = selected;
        var property = side ? SideDecalProperty : TopDecalProperty;
        if (selected == 0)
        {
            decals.bodyMaterialInstance.AliveOrNull()?.SetTexture(property, null);
            return;
        }
        SetGraphicsMaterial();
        var collection = side ? decals.sideDecals : decals.topDecals;
        if (collection == null || collection.assets[selected - 1].asset is not VehicleDecal decal)
        {
            Log.Warning($"{name}: decal option {selected} has no decal.");
            return;
        }
        var material = decals.bodyMaterialInstance!;
        material.SetTexture(property, decal.decalTexture);
        material.SetTextureScale(property, decal.tilling);
        material.SetTextureOffset(property, decal.offset);
    }

    /// <summary>Records and applies a colour; tags other than primary and secondary are ignored.</summary>
    public void SetSelectedColor(string colorTag, Color32 selectedColor)
    {
        if (colorTag == PrimaryColorTag)
        {
            SetSelectedColor(0, selectedColor);
        }
        else if (colorTag == SecondaryColorTag)
        {
            SetSelectedColor(1, selectedColor);
        }
    }

    /// <summary>Records and applies a colour: id 0 the body, id 1 the decals.</summary>
    public void SetSelectedColor(int colorId, Color32 selectedColor)
    {
        SetGraphicsMaterial();
        var material = decals.bodyMaterialInstance.AliveOrNull();
        if (colorId == 0)
        {
            selectedColors[PrimaryColorTag] = selectedColor;
            if (material != null)
            {
                material.SetColor(Material.ColorProperty, selectedColor);
            }
        }
        else if (colorId == 1)
        {
            selectedColors[SecondaryColorTag] = selectedColor;
            if (material != null)
            {
                material.SetColor(DecalsColorProperty, selectedColor);
            }
        }
    }

    /// <summary>
    /// Gives the car its own body material: made once, then put into the first slot holding the
    /// built material of every active renderer of the car, so parts fitted since the last change
    /// get it too.
    /// </summary>
    private void SetGraphicsMaterial()
    {
        var source = decals.bodyMaterial;
        if (source == null)
        {
            return;
        }
        if (decals.bodyMaterialInstance == null)
        {
            decals.bodyMaterialInstance = source.Copy();
        }
        m_renderers.Clear();
        sceneObject.GetComponentsInChildren(false, m_renderers);
        foreach (var renderer in m_renderers)
        {
            var list = renderer.sharedMaterials;
            var slot = Array.IndexOf(list, source);
            if (slot >= 0)
            {
                list[slot] = decals.bodyMaterialInstance;
                renderer.sharedMaterials = list;
            }
        }
        m_renderers.Clear();
    }

    private void EnsureTags()
    {
        // Scripts added in code get their catalogues after creation: tags they bring read as option 0.
        foreach (var part in parts)
        {
            if (part is not null)
            {
                selectedParts.TryAdd(part.tag, 0);
            }
        }
    }

    private static int Count(BuyableAssetsCollection? collection) => collection != null ? collection.assets.Length : 0;
}
