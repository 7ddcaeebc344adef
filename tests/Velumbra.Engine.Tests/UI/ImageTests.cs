using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class ImageTests
{
    private readonly UiFixture _ui = new();
    private readonly HeadlessTextures _textures = new();

    private Image AddImage(float w, float h)
    {
        var image = UiFixture.Box(_ui.Root, "Portada", 100, 100, w, h).AddComponent<Image>();
        return image;
    }

    [Fact]
    public void A_picture_is_drawn_from_its_source_rectangle_tinted_filled_and_fitted_to_its_aspect()
    {
        var texture = _textures.CreateEmpty();
        texture.Resize(512, 256);
        var image = AddImage(200, 200);
        image.Sprite = Sprite.Cut(texture, new RectF(0, 128, 256, 128));
        image.Color = new Color(1, 0.5f, 0.5f, 0.8f);
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;
        image.PreserveAspect = true;
        _ui.Host.Step();

        var draw = Assert.IsType<DrawImage>(Assert.Single(_ui.Ui.DrawList));
        Assert.Equal(new DrawImage(texture, new RectF(0, 128, 256, 128), new RectF(100, 150, 200, 100), image.Color, FillMethod.Radial360, 0.25f), draw);

        image.PreserveAspect = false;
        image.FillMethod = FillMethod.Horizontal;
        _ui.Host.Step();
        Assert.Equal(new RectF(100, 100, 200, 200), Assert.IsType<DrawImage>(Assert.Single(_ui.Ui.DrawList)).Dest);

        // An empty fill shows nothing, with its picture or without.
        image.FillAmount = 0;
        _ui.Host.Step();
        Assert.Empty(_ui.Ui.DrawList);
    }

    [Fact]
    public void Without_a_picture_an_image_is_a_plain_rectangle_and_a_disabled_image_is_not_drawn()
    {
        var image = AddImage(200, 100);
        image.Color = Color.FromHex("#3366CC");
        image.CornerRadius = 12;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.5f;
        _ui.Host.Step();
        Assert.Equal(new FillRect(new RectF(100, 100, 100, 100), image.Color, 12), Assert.Single(_ui.Ui.DrawList));

        image.Enabled = false;
        _ui.Host.Step();
        Assert.Empty(_ui.Ui.DrawList);
        Assert.True(image.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void Cutting_outside_the_texture_fails()
    {
        var texture = _textures.CreateEmpty();
        texture.Resize(96, 96);
        Assert.Throws<ArgumentException>(() => Sprite.Cut(texture, new RectF(50, 0, 96, 96)));
    }
}
