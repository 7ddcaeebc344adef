using System.Buffers.Binary;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class TextureTests
{
    private static byte[] Png(int w, int h)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    // SOI, a JFIF APP0 segment, a quantisation table, then a start of frame (0xC0 baseline or 0xC2 progressive).
    private static byte[] Jpeg(int w, int h, byte frameMarker)
    {
        var s = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0 };
        s.AddRange([0xFF, 0xFF, 0xDB, 0x00, 0x43, 0x00]);   // with a fill byte before the marker
        s.AddRange(new byte[64]);
        s.AddRange([0xFF, frameMarker, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        s.AddRange([0xFF, 0xD9]);
        return [.. s];
    }

    public static TheoryData<string, byte[], int, int> Images => new()
    {
        { "png", Png(512, 256), 512, 256 },
        { "baseline jpeg", Jpeg(96, 80, 0xC0), 96, 80 },
        { "progressive jpeg", Jpeg(1024, 512, 0xC2), 1024, 512 },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public async Task Sizes_come_from_the_headers(string kind, byte[] bytes, int w, int h)
    {
        var textures = new HeadlessTextures();
        var texture = textures.CreateEmpty();
        Assert.Equal((1, 1), (texture.Width, texture.Height));

        Assert.True(textures.LoadImage(texture, bytes), kind);
        Assert.Equal((w, h), (texture.Width, texture.Height));
        var decoded = await textures.DecodeAsync(bytes);
        Assert.Equal((w, h), (decoded!.Width, decoded.Height));
    }

    public static TheoryData<byte[]> NotImages => new()
    {
        "<html>no encontrado</html>"u8.ToArray(),
        Array.Empty<byte>(),
        Png(512, 256)[..20],
        new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02 },   // scan data before any frame header
        "RIFF\0\0\0\0WEBPVP8 "u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public async Task Bytes_that_are_neither_png_nor_jpeg_are_refused(byte[] bytes)
    {
        var textures = new HeadlessTextures();
        var texture = textures.CreateEmpty();
        Assert.False(textures.LoadImage(texture, bytes));
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        Assert.Null(await textures.DecodeAsync(bytes));
    }

    [Fact]
    public void Unloading_frees_the_textures_no_live_image_refers_to()
    {
        var ui = new UiFixture();
        var textures = new HeadlessTextures();
        var shown = textures.CreateEmpty();
        var onHidden = textures.CreateEmpty();
        var dropped = textures.CreateEmpty();
        UiFixture.Box(ui.Root, "a", 0, 0, 10, 10).AddComponent<Image>().Sprite = Sprite.Whole(shown);
        var hidden = UiFixture.Box(ui.Root, "b", 0, 0, 10, 10);
        hidden.AddComponent<Image>().Sprite = Sprite.Whole(onHidden);
        hidden.SetActive(false);
        var placeholder = Placeholder.WhiteTexture(textures);

        PictureReferences.UnloadUnused(textures);

        Assert.True(dropped.IsUnloaded);
        Assert.False(shown.IsUnloaded);
        Assert.False(onHidden.IsUnloaded);
        Assert.False(placeholder.IsUnloaded);
        Assert.Same(placeholder, Placeholder.WhiteTexture(textures));
        Assert.Equal((1, 1), (placeholder.Width, placeholder.Height));
    }
}
