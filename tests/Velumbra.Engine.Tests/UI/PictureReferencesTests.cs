using Velumbra.Engine.Core;
using Velumbra.Engine.Tests.Support;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class PictureReferencesTests
{
    [Fact]
    public void Unloading_keeps_textures_held_by_images_and_by_component_fields_and_frees_the_rest()
    {
        var host = EngineFixture.Host();
        var textures = new HeadlessTextures();
        var shown = textures.CreateEmpty();
        var keptInArray = textures.CreateEmpty();
        var keptInField = textures.CreateEmpty();
        var orphan = textures.CreateEmpty();
        var o = host.LiveScene().CreateObject("screen");
        o.AddComponent<Image>().Sprite = new Sprite(shown, new RectF(0, 0, 1, 1));
        var holder = o.AddComponent<Holder>();
        holder.Keep(keptInArray, keptInField);

        PictureReferences.UnloadUnused(host.Runtime, textures);

        Assert.False(shown.IsUnloaded);
        Assert.False(keptInArray.IsUnloaded);
        Assert.False(keptInField.IsUnloaded);
        Assert.True(orphan.IsUnloaded);
    }

    private sealed class Holder : Component
    {
        private Texture?[] _pictures = [];
        private Texture? _cover;

        public void Keep(Texture inArray, Texture alone)
        {
            _pictures = [null, inArray];
            _cover = alone;
        }
    }
}
