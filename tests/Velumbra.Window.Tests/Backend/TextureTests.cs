/*
 * Opens a window of its own in each test and works on that window's texture store. Textures start
 * empty, get their pixels either in one LoadImage call or by DecodeAsync followed by Upload, and
 * go away through UnloadUnused. Decoding may happen anywhere, but uploading is bound to the main
 * thread, and bytes that can't be decoded are reported by a result, not an exception.
 */
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Backend;

/// <summary>Decoding PNG and JPEG into GPU textures, on the main thread or through a worker, and freeing them.</summary>
public sealed class TextureTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // 64×48 gradients made with ImageMagick: convert -size 64x48 gradient:'#1f6feb-#f0b429' gradient.EXT
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    [WindowTheory]
    [InlineData("gradient.png", true)]
    [InlineData("gradient.jpg", true)]
    [InlineData("gradient.webp", false)]
    public void Png_and_jpeg_decode_into_the_texture_and_other_bytes_are_refused(string file, bool decodes)
    {
        using var window = TestWindow.Open(screen);
        var textures = window.Textures;
        var texture = textures.CreateEmpty();

        Assert.Equal(decodes, textures.LoadImage(texture, Fixture(file)));
        // A refused load leaves the texture at the 1×1 it was created with.
        Assert.Equal(decodes ? (64, 48) : (1, 1), (texture.Width, texture.Height));
        Assert.False(textures.LoadImage(texture, "not an image at all"u8.ToArray()));
        // An empty array is refused with false, like any other bytes that are no image.
        Assert.False(textures.LoadImage(texture, []));
    }

    [WindowFact]
    public void A_worker_decodes_and_the_main_thread_uploads_but_a_worker_may_not_upload()
    {
        using var window = TestWindow.Open(screen);
        var textures = window.Textures;
        var texture = textures.CreateEmpty();

        var decoded = textures.DecodeAsync(Fixture("gradient.jpg")).GetAwaiter().GetResult();
        Assert.NotNull(decoded);
        Exception? fromWorker = null;
        // An exception escaping a plain thread would end the test process, so it is recorded there
        // and checked here after Join.
        var worker = new Thread(() => fromWorker = Record.Exception(() => textures.Upload(texture, decoded)));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(fromWorker);
        Assert.Contains("main thread", fromWorker.Message);
        // The refused upload must leave the decoded picture usable, since the same one is uploaded
        // here.
        textures.Upload(texture, decoded);

        Assert.Equal((64, 48), (texture.Width, texture.Height));
        Assert.NotNull(texture.Native);
        Assert.Null(textures.DecodeAsync(Fixture("gradient.webp")).GetAwaiter().GetResult());
    }

    [WindowFact]
    public void Unloading_frees_only_the_textures_nothing_refers_to()
    {
        using var window = TestWindow.Open(screen);
        var textures = window.Textures;
        var kept = textures.CreateEmpty();
        var dropped = textures.CreateEmpty();
        Assert.True(textures.LoadImage(dropped, Fixture("gradient.png")));
        var before = textures.LiveCount;

        // The predicate answers whether a texture is still in use; those it returns false for are
        // freed.
        textures.UnloadUnused(t => t == kept);

        Assert.Equal(before - 1, textures.LiveCount);
        Assert.True(dropped.IsUnloaded);
        Assert.Null(dropped.Native);
        Assert.False(kept.IsUnloaded);
    }
}
