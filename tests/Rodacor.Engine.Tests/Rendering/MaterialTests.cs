/*
 * Checks who owns material data: what a copied material shares with its source, when a renderer
 * makes its own copy, and how a PropertyBlock overrides values for one renderer. Sharing is tested
 * by changing one side and reading the other, with Same and NotSame for identity. The property
 * block test also renders frames, because its effect shows only in the tint recorded with the
 * draw.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Copy_owns_its_properties_and_shares_textures()
    {
        var tex = new Texture2D(2, 2);
        var a = new Material(TestShaders.CarBody) { color = Color.red };
        a.SetColor("_DecalsColor", Color.blue);
        a.SetTexture("_SideDecalTex", tex);
        a.SetTextureScale("_SideDecalTex", new Vector2(2, 3));
        a.SetTextureOffset("_SideDecalTex", new Vector2(0.5f, 0));
        a.SetFloat("_Glow", 0.25f);

        // The copy is taken once all properties are set. The changes that follow touch only b, so
        // any of them appearing in a would mean shared storage.
        var b = a.Copy();
        b.color = Color.green;
        b.SetTextureScale("_SideDecalTex", Vector2.One);
        // Setting null still records the property: HasProperty becomes true on b while GetTexture
        // returns null.
        b.SetTexture("_TopDecalTex", null);

        Assert.Equal(Color.red, a.color);
        Assert.Equal(Color.green, b.color);
        Assert.Same(a.shader, b.shader);
        Assert.Same(tex, b.GetTexture("_SideDecalTex"));
        Assert.Equal(new Vector2(2, 3), a.GetTextureScale("_SideDecalTex"));
        Assert.Equal(new Vector2(0.5f, 0), b.GetTextureOffset("_SideDecalTex"));
        Assert.Equal(0.25f, b.GetFloat("_Glow"));
        Assert.Equal(Color.blue, b.GetColor("_DecalsColor"));
        Assert.True(b.HasProperty("_TopDecalTex"));
        Assert.Null(b.GetTexture("_TopDecalTex"));
        Assert.False(a.HasProperty("_TopDecalTex"));
    }

    [Fact]
    public void Renderer_material_accessors_copy_on_first_use_only()
    {
        using var f = new RenderFixture();
        var shared = new Material { name = "paint" };
        var r1 = f.AddCube(Vector3.Zero, shared);
        var r2 = f.AddCube(Vector3.One, shared);

        var list = r1.sharedMaterials;
        list[0] = null;
        Assert.Same(shared, r1.sharedMaterial); // the getter hands out a copy of the list

        // The first read of material copies the shared one, adds " (Instance)" to its name and
        // installs the copy in the renderer. Later reads, sharedMaterial included, return that
        // same copy, and r2 keeps the original.
        var own = r1.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r1.material);
        Assert.Same(own, r1.sharedMaterial);
        Assert.Equal("paint (Instance)", own.name);
        own.color = Color.red;
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, r2.sharedMaterial);

        // Assigning the list replaces the private copy. The same material in two slots yields two
        // separate copies, one per slot.
        r1.sharedMaterials = [shared, shared];
        var both = r1.materials;
        Assert.Equal(2, both.Length);
        Assert.NotSame(both[0], both[1]);
        Assert.NotSame(shared, both[0]);
    }

    [Fact]
    public void Only_the_shared_material_list_is_a_setting()
    {
        // Reading material or materials makes copies, so listing them as settings would let a mere
        // read change the renderer.
        var names = SettingsModel.For(typeof(MeshRenderer)).Select(m => m.name).ToArray();
        Assert.Contains("sharedMaterials", names);
        Assert.DoesNotContain("material", names);
        Assert.DoesNotContain("materials", names);
    }

    [Fact]
    public void Property_block_reaches_the_draw_without_touching_the_material()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var glass = new Material(TestShaders.LampGlass);
        var r = f.AddCube(new Vector3(0, 0, 5), glass);

        var block = new PropertyBlock();
        // Fills the given block from the renderer, which has no overrides yet, so the block stays
        // empty.
        r.GetPropertyBlock(block);
        Assert.True(block.isEmpty);
        block.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.8f));
        r.SetPropertyBlock(block);
        block.SetColor("_TintColor", Color.black); // the renderer keeps its own copy

        f.host.Run(1);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.8f), f.device.draws[0].tint);
        Assert.False(glass.HasProperty("_TintColor"));

        var read = new PropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(0.8f, read.GetColor("_TintColor").a);
        // Null removes the override, and the next frame's draw carries no tint.
        r.SetPropertyBlock(null);
        f.host.Run(1);
        Assert.Null(f.device.draws[0].tint);
    }
}
