using System.Buffers.Binary;
using Velumbra.Engine.Core;
using Velumbra.Engine.Tests.Services;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

/// <summary>A long list whose rows are found by bisection and whose pictures are made from files near the view.</summary>
public sealed class OnDemandRowsTests : IDisposable
{
    private const int RowHeight = 40;

    private readonly UiFixture _ui = new();
    private readonly TempFolder _files = new();
    private readonly HeadlessTextures _textures = new();
    private readonly ScrollView _view;
    private readonly OnDemandTextures _pictures;

    // A 400-unit viewport at (100, 100): ten rows in view.
    public OnDemandRowsTests()
    {
        var viewport = UiFixture.Box(_ui.Root, "Lista", 100, 100, 600, 400);
        viewport.AddComponent<Image>();
        _view = ScrollView.AddTo(viewport);
        _pictures = new OnDemandTextures(_ui.Host.Runtime, _textures) { FarSeconds = 1, Budget = 25 };
    }

    public void Dispose() => _files.Dispose();

    private SceneObject Content => _view.RequireContent;

    private static byte[] Png(int w, int h)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        return bytes;
    }

    private Texture[] AddRows(int count, bool stacked, bool pictures = false)
    {
        var made = new Texture[pictures ? count : 0];
        for (var i = 0; i < count; i++)
        {
            var row = UiFixture.Box(Content, $"Fila{i}", 0, i * RowHeight, 600, RowHeight);
            var label = UiFixture.Box(row, "Titulo", 50, 0, 400, RowHeight).AddComponent<Text>();
            label.Content = $"Fila {i}";
            UiFixture.Box(row, "Boton", 460, 5, 100, 30).AddComponent<Button>();
            if (!pictures)
                continue;
            var path = _files.File($"mini{i}.png");
            File.WriteAllBytes(path, Png(512, 512));
            made[i] = _pictures.Create(path, 512, 512, 64);
            UiFixture.Box(row, "Foto", 0, 0, 40, 40).AddComponent<Image>().Sprite = Sprite.Cut(made[i], new RectF(0, 0, 512, 512));
        }

        Content.GetRequired<RectTransform>().SizeDelta = new(0, count * RowHeight);
        if (stacked)
            Content.AddComponent<StackedRows>();
        return made;
    }

    private void RunUntil(Func<bool> condition, string what) =>
        _ui.Host.RunUntil(condition, 30, what, realMillisecondsPerFrame: 1);

    [Theory]
    [InlineData(0f)]
    [InlineData(2000 * 40 + 13.5f)]
    [InlineData(float.MaxValue)]
    public void Stacked_rows_draw_and_take_the_pointer_exactly_as_walking_every_row_does(float offset)
    {
        AddRows(5000, stacked: false);
        _view.Offset = offset;
        _ui.Host.Step();
        var drawn = _ui.Ui.DrawList.ToArray();
        float[] ys = [100, 101, 137, 250, 499, 500];
        var hits = ys.Select(y => _ui.Ui.HitTest(520, y)?.Path).ToArray();

        Content.AddComponent<StackedRows>();
        _ui.Host.Step();

        Assert.Equal(drawn, _ui.Ui.DrawList);
        Assert.Equal(hits, ys.Select(y => _ui.Ui.HitTest(520, y)?.Path));
        Assert.Contains(hits, h => h is not null);
    }

    [Fact]
    public void Pictures_in_view_and_just_below_are_made_those_far_away_are_not_and_one_left_behind_lets_its_pixels_go()
    {
        var made = AddRows(300, stacked: true, pictures: true);
        RunUntil(() => made[..20].All(t => t.HasPixels), "the pictures in view and just below made");

        Assert.All(made[25..], t => Assert.False(t.HasPixels));
        Assert.All(made, t => Assert.Equal((512, 512), (t.Width, t.Height)));
        Assert.Contains(_ui.Ui.DrawList.OfType<DrawImage>(), d => d.Texture == made[3]);

        _view.Offset = 200 * RowHeight;
        RunUntil(() => made[200..210].All(t => t.HasPixels), "the pictures scrolled to made");
        // Over budget the pictures least recently wanted go at once; the rest once they have been away a while.
        Assert.InRange(_pictures.ResidentCount, 10, 25);
        for (var i = 0; i < 15; i++)
            _ui.Host.Step();
        Assert.All(made[..20], t => Assert.False(t.HasPixels));
        Assert.All(made[..20], t => Assert.False(t.IsUnloaded));

        _view.Offset = 0;
        RunUntil(() => made[..10].All(t => t.HasPixels), "the pictures scrolled back to made again");
    }

    [Fact]
    public void A_picture_whose_file_is_gone_stays_blank_and_the_list_goes_on()
    {
        var made = AddRows(12, stacked: true, pictures: true);
        File.Delete(_files.File("mini4.png"));
        File.WriteAllBytes(_files.File("mini5.png"), "not an image"u8.ToArray());

        RunUntil(() => made.Where((_, i) => i is not 4 and not 5).All(t => t.HasPixels), "the readable pictures made");
        for (var i = 0; i < 10; i++)
            _ui.Host.Step();

        Assert.False(made[4].HasPixels);
        Assert.False(made[5].HasPixels);
        Assert.Contains(_ui.Texts, t => t.Text == "Fila 5");
    }

    [Fact]
    public void A_picture_nothing_holds_any_more_is_freed_by_the_sweep_and_not_made_again()
    {
        var made = AddRows(3, stacked: true, pictures: true);
        RunUntil(() => made.All(t => t.HasPixels), "the pictures made");

        Content.FindChild("Fila1")!.FindChild("Foto")!.GetRequired<Image>().Sprite = null;
        PictureReferences.UnloadUnused(_textures);
        _ui.Host.Step();

        Assert.True(made[1].IsUnloaded);
        Assert.False(made[0].IsUnloaded);
        Assert.Equal(2, _pictures.ResidentCount);
    }
}
