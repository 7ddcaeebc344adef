using Velumbra.Engine.Core;
using Velumbra.Engine.Tests.Support;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class PictureReferencesTests
{
    [Fact]
    public void Unloading_keeps_what_images_and_holders_keep_and_frees_what_they_let_go()
    {
        var host = EngineFixture.Host();
        var textures = new HeadlessTextures();
        var shown = textures.CreateEmpty();
        var replaced = textures.CreateEmpty();
        var held = textures.CreateEmpty();
        var letGo = textures.CreateEmpty();
        var orphan = textures.CreateEmpty();
        var o = host.LiveScene().CreateObject("screen");
        var image = o.AddComponent<Image>();
        image.Sprite = new Sprite(replaced, new RectF(0, 0, 1, 1));
        image.Sprite = new Sprite(shown, new RectF(0, 0, 1, 1));
        held.Hold();
        letGo.Hold();
        letGo.Release();

        PictureReferences.UnloadUnused(textures);

        Assert.False(shown.IsUnloaded);
        Assert.False(held.IsUnloaded);
        Assert.True(replaced.IsUnloaded);
        Assert.True(letGo.IsUnloaded);
        Assert.True(orphan.IsUnloaded);
    }

    [Fact]
    public void A_clone_holds_its_template_picture_and_lets_go_of_it_when_destroyed()
    {
        var host = EngineFixture.Host();
        var textures = new HeadlessTextures();
        var picture = textures.CreateEmpty();
        var scene = host.LiveScene();
        var template = scene.CreateObject("template");
        template.AddComponent<Image>().Sprite = Sprite.Whole(picture);
        var list = scene.CreateObject("list");

        var clones = Enumerable.Range(0, 3).Select(_ => template.CloneUnder(list)).ToArray();
        Assert.Equal(4, picture.Holders);

        template.Destroy();
        foreach (var c in clones)
            c.Destroy();
        host.Step();

        Assert.Equal(0, picture.Holders);
        PictureReferences.UnloadUnused(textures);
        Assert.True(picture.IsUnloaded);
        Assert.Throws<InvalidOperationException>(picture.Release);
    }
}
