/*
 * Exercises a block of material values filled by property name or id, and the round trip that
 * copies it out of a renderer, edits one value and writes it back. The outer test needs only the
 * block itself. The nested class builds scene objects, so it alone joins the scene collection.
 */
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Platform.Render;

public class MaterialPropertiesTests
{
    [Fact]
    public void Named_properties_reach_their_fields_and_unknown_or_broken_values_change_nothing()
    {
        var block = new MaterialProperties();
        block.SetColor("_BaseColor", new Rgba(1f, 0f, 0f));
        block.SetFloat("_Flash", 0.75f);
        block.SetFloat("_Progress", 0.25f);
        // A NaN must not overwrite the 0.25 stored just before it.
        block.SetFloat("_Progress", float.NaN);
        block.SetFloat("_Unknown", 9f);
        block.SetColor("_EmissionColor", new Rgba(0f, 1f, 0f));

        Assert.Equal(new Rgba(1f, 0f, 0f), block.GetColor(MaterialProperties.PropertyToId("_BaseColor")));
        Assert.Equal(0.75f, block.Flash);
        Assert.Equal(0.25f, block.Progress);
        Assert.Equal(new Rgba(0f, 1f, 0f), block.Emission);
        Assert.Equal(-1, MaterialProperties.PropertyToId("_Unknown"));
    }

    [Collection(SceneCollection.Name)]
    public class OnRenderers
    {
        [Fact]
        public void A_read_modify_write_of_the_flash_keeps_the_tint_and_only_enabled_renderers_are_listed()
        {
            Scene.Reset();
            var obj = new SceneObject("zombie");
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Properties.BaseColor = new Rgba(0.2f, 0.8f, 0.2f);
            Assert.Contains(renderer, MeshRenderer.All);

            var block = new MaterialProperties();
            // The block starts without the renderer's tint, so this read has to come before the
            // write: SetPropertyBlock hands back the tint together with the new flash.
            renderer.GetPropertyBlock(block);
            block.SetFloat(MaterialProperties.FlashId, 1f);
            renderer.SetPropertyBlock(block);
            Assert.Equal(1f, renderer.Properties.Flash);
            Assert.Equal(new Rgba(0.2f, 0.8f, 0.2f), renderer.Properties.BaseColor);

            // Switching the object off, with the renderer's own flag untouched, is enough to take
            // it off the list.
            obj.SetActive(false);
            Assert.DoesNotContain(renderer, MeshRenderer.All);
            obj.SetActive(true);
            Assert.Contains(renderer, MeshRenderer.All);
        }
    }
}
