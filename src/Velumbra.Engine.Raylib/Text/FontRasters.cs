namespace Velumbra.Engine.Raylib.Text;

/// <summary>
/// A font's atlases being rasterised on workers, one task per size, so that the window and its GL context are made
/// meanwhile: only the uploads wait for the window (they took 40 ms of a 190 ms start on one thread).
/// </summary>
public sealed class FontRasters : IDisposable
{
    internal const string Shipped = "it ships in the app's assets/fonts folder, so reinstall or rebuild the app.";

    private readonly string _path;
    private readonly FontFile[] _files;
    private readonly Task<FontFace.Raster?> _largest;
    private readonly int[] _sizes;
    private readonly Task<FontFace.Raster?>[] _smaller;
    private bool _taken;

    private FontRasters(string path, byte[] ttf, int baseSize, int[] sizes, int[] codepoints, FontFile[] files)
    {
        _path = path;
        _files = files;
        _sizes = sizes;
        _largest = Task.Run(() => FontFace.Rasterise(ttf, baseSize, codepoints));
        _smaller = [.. sizes.Select(size => Task.Run(() => FontFace.Rasterise(ttf, size, codepoints)))];
    }

    /// <summary>
    /// Starts rasterising <paramref name="path"/> at <paramref name="baseSize"/> and the smaller sizes, each
    /// <paramref name="scale"/> times as large (the desktop's scale: text is drawn that many times larger in pixels,
    /// and an atlas made at the size drawn stays sharp); no window needed. The <paramref name="fallbacks"/> are only
    /// read: they give the characters the main font lacks when met.
    /// </summary>
    public static FontRasters Start(string path, int baseSize, int[] codepoints, IEnumerable<string>? fallbacks = null, float scale = 1)
    {
        var ttf = ReadFont(path);
        FontFile[] files = [FontFile.Read(path, ttf), .. (fallbacks ?? []).Select(f => FontFile.Read(f, ReadFont(f)))];
        var largest = Scaled(baseSize, scale);
        int[] sizes = [.. RaylibFont.FaceSizes.Select(size => Scaled(size, scale)).Where(size => size < largest).Distinct()];
        return new FontRasters(path, ttf, largest, sizes, codepoints, files);
    }

    private static int Scaled(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    private static byte[] ReadFont(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"The font {path} is missing; {Shipped}", path);
        var ttf = File.ReadAllBytes(path);
        // The rasteriser trusts its input and would crash on another kind of file.
        if (!IsTrueType(ttf))
            throw new InvalidOperationException($"The font {path} is not a TrueType or OpenType file; {Shipped}");
        return ttf;
    }

    /// <summary>True when <paramref name="file"/> starts as a TrueType font, an OpenType one or a collection of either.</summary>
    internal static bool IsTrueType(ReadOnlySpan<byte> file) =>
        file.Length >= 12 && (file.StartsWith((byte[])[0, 1, 0, 0]) || file.StartsWith("true"u8) || file.StartsWith("OTTO"u8) || file.StartsWith("ttcf"u8));

    /// <summary>
    /// Waits for every size and uploads the smaller ones; the largest gives the measures, and its atlas is made when
    /// text that large is first drawn. On the thread that owns the GL context, once.
    /// </summary>
    public RaylibFont Upload()
    {
        ObjectDisposedException.ThrowIf(_taken, this);
        _taken = true;
        var uploaded = new List<FontFace>();
        try
        {
            foreach (var task in _smaller)
                uploaded.Add(FontFace.Upload(task.GetAwaiter().GetResult() ?? throw Unreadable(), _path));
            return new RaylibFont(FontFace.Measure(_largest.GetAwaiter().GetResult() ?? throw Unreadable()), _sizes, [.. uploaded], _files);
        }
        catch
        {
            foreach (var face in uploaded)
                face.Dispose();
            DisposeRasters();
            throw;
        }
    }

    /// <summary>Lets go of sizes not uploaded (the window did not open, or an upload failed).</summary>
    public void Dispose()
    {
        if (_taken)
            return;
        _taken = true;
        DisposeRasters();
    }

    private void DisposeRasters()
    {
        foreach (var task in _smaller.Prepend(_largest))
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            if (task.IsCompletedSuccessfully)
                task.Result?.Dispose();
        }
    }

    private InvalidOperationException Unreadable() => new($"The font {_path} could not be rasterised; check that it is a TrueType file.");
}
