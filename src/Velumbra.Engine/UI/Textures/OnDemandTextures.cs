using System.Diagnostics;
using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Textures;

/// <summary>
/// Pictures whose pixels exist only while they are drawn or about to be: a texture made here knows its image's size
/// and its stored file; when the view wants it, the file is read and decoded on a worker and uploaded on the main
/// thread under a time budget per frame; once it has not been wanted for <see cref="FarSeconds"/>, or when more than
/// <see cref="Budget"/> are in memory, its pixels are freed and it waits to be wanted again. Runs after the draw
/// stage, which says what it draws.
/// </summary>
public sealed class OnDemandTextures
{
    private readonly Runtime _runtime;
    private readonly ITextureFactory _factory;
    private readonly List<Texture> _requests = [];
    private readonly List<(Texture Texture, Task<DecodedImage?> Decode)> _decoding = [];
    private readonly List<Texture> _resident = [];

    public OnDemandTextures(Runtime runtime, ITextureFactory factory)
    {
        _runtime = runtime;
        _factory = factory;
        runtime.AddFeature(this);
        runtime.AddDrawStage(Step);
    }

    /// <summary>At most this many pictures keep their pixels (a screen shows a few dozen at once).</summary>
    public int Budget { get; init; } = 192;

    /// <summary>How long a picture out of view keeps its pixels, in case it comes back.</summary>
    public double FarSeconds { get; init; } = 5;

    /// <summary>Files read and decoded at once.</summary>
    public int Parallel { get; init; } = 4;

    /// <summary>The main thread's time for uploads in one frame; one upload always goes.</summary>
    public double UploadMsPerFrame { get; init; } = 4;

    /// <summary>Pictures whose pixels are in memory now.</summary>
    public int ResidentCount => _resident.Count;

    /// <summary>
    /// A picture of <paramref name="width"/>×<paramref name="height"/> pixels stored at <paramref name="path"/>,
    /// kept in memory at most <paramref name="maxSide"/> pixels on its longer side (0: its own size).
    /// </summary>
    public Texture Create(string path, int width, int height, int maxSide = 0)
    {
        var texture = Texture.Create(_factory, width, height);
        texture.Name = Path.GetFileName(path);
        texture.OnDemand = this;
        texture.SourcePath = path;
        texture.SourceMaxSide = maxSide;
        return texture;
    }

    internal void Wanted(Texture t)
    {
        t.WantedAt = _runtime.Time;
        if (t.HasPixels || t.IsQueued || t.IsUnloaded || t.IsBroken)
            return;
        t.IsQueued = true;
        _requests.Add(t);
    }

    private void Step()
    {
        Upload();
        StartDecodes();
        Evict();
    }

    private void Upload()
    {
        var start = Stopwatch.GetTimestamp();
        var uploaded = 0;
        for (var i = 0; i < _decoding.Count; i++)
        {
            var (texture, decode) = _decoding[i];
            if (!decode.IsCompleted)
                continue;
            if (uploaded > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= UploadMsPerFrame)
                break;
            _decoding.RemoveAt(i--);
            texture.IsQueued = false;
            // A picture that went while it was decoding, or that the file no longer gives, stays without pixels.
            if (!decode.IsCompletedSuccessfully || decode.GetAwaiter().GetResult() is not { } image)
            {
                texture.IsBroken = true;
                continue;
            }

            if (texture.IsUnloaded)
                continue;
            _factory.Upload(texture, image);
            _resident.Add(texture);
            uploaded++;
        }
    }

    private void StartDecodes()
    {
        if (_requests.Count == 0)
            return;
        // What is on screen before what is about to be; pictures ahead only while the budget has room.
        _requests.Sort(ByUrgency);
        var now = _runtime.FrameCount;
        var taken = 0;
        while (taken < _requests.Count && _decoding.Count < Parallel)
        {
            var t = _requests[taken++];
            var shown = now - t.LastShown <= 1;
            if (t.IsUnloaded || t.HasPixels || now - t.LastWanted > 1 || (!shown && _resident.Count + _decoding.Count >= Budget))
            {
                t.IsQueued = false;
                continue;
            }

            var (path, maxSide) = (t.SourcePath!, t.SourceMaxSide);
            var decode = Task.Run(() => _factory.DecodeAsync(File.ReadAllBytes(path), maxSide));
            // Its pixels are uploaded on the frame its end wakes.
            decode.GetAwaiter().UnsafeOnCompleted(_runtime.Wake);
            _decoding.Add((t, decode));
        }

        // Requests not started are dropped: a picture still in view asks again next frame.
        for (var i = taken; i < _requests.Count; i++)
            if (!_decoding.Exists(d => d.Texture == _requests[i]))
                _requests[i].IsQueued = false;
        _requests.Clear();
    }

    private static int ByUrgency(Texture a, Texture b)
    {
        var shown = b.LastShown.CompareTo(a.LastShown);
        return shown != 0 ? shown : b.LastWanted.CompareTo(a.LastWanted);
    }

    private void Evict()
    {
        var now = _runtime.FrameCount;
        _resident.RemoveAll(t =>
        {
            if (t.IsUnloaded)
                return true;
            if (_runtime.Time - t.WantedAt < FarSeconds)
                return false;
            _factory.FreePixels(t);
            return true;
        });
        if (_resident.Count <= Budget)
            return;
        // Over budget the least urgent go first; a picture on screen now stays whatever the count.
        _resident.Sort(ByUrgency);
        for (var i = _resident.Count - 1; i >= Budget && _resident[i].LastShown < now; i--)
        {
            _factory.FreePixels(_resident[i]);
            _resident.RemoveAt(i);
        }
    }
}
