using Velumbra.Engine.Services;

namespace Velumbra.Engine.Raylib.Audio;

/// <summary>
/// One MP3 being played: a worker decodes ahead into a ring of about a second and a half, and an output takes from
/// the ring (the sound device's mixer, or a silent output that only counts time). Seeking empties the ring and tells
/// the worker where to start again, so it costs what the decoder's seek costs, anywhere in the file. The position is
/// the frame the output will take next; it moves only when the output takes frames.
/// At a speed other than 1 the worker passes the decoded frames through Sonic before the ring, so the ring holds
/// sound already sped up (pitch kept) and each frame taken from it moves the position by the speed: positions, seeks
/// and the length stay in the episode's own time.
/// </summary>
/// <remarks>
/// Safe to use from any thread: the main thread controls it, the worker fills it, the device's thread drains it. No
/// lock is held while decoding.
/// </remarks>
public sealed class StreamedTrack : IDisposable
{
    private const double RingSeconds = 1.5;
    private const int ChunkFrames = 2304;

    // What Sonic gives back for one chunk at the slowest speed offered, with room to spare.
    private const int OutputFrames = 2 * ChunkFrames;

    private readonly Mp3Decoder _decoder;
    // A file still arriving: its reader, disposed to wake a worker waiting on it.
    private readonly IDisposable? _growing;
    // A monitor rather than a Lock: the worker waits on it for room in the ring.
    private readonly object _gate = new();
    private readonly float[] _ring;
    private int _ringStart;
    private int _ringCount;
    // In source frames; fractional while sped up.
    private double _position;
    private double _speed = 1;
    private long _framesPlayed;
    private long _seekRequest = -1;
    private int _generation;
    private bool _decoderAtEnd;
    private bool _playing;
    private bool _ended;
    private bool _endReported;
    private bool _disposed;
    private float _left = 1;
    private float _right = 1;

    // Linear resampling towards the output's rate: the two source frames around the output instant.
    private double _phase;
    private float _prevL, _prevR, _nextL, _nextR;
    private bool _primed;
    private double _skipCarry;
    private long _firstMixed;

    private StreamedTrack(Mp3Decoder decoder, string name, IDisposable? growing = null)
    {
        _decoder = decoder;
        _growing = growing;
        _ring = new float[(int)(decoder.SampleRate * RingSeconds) * decoder.Channels];
        var worker = new Thread(Decode) { IsBackground = true, Name = "decoder " + name };
        Prefill();
        worker.Start();
    }

    public int SampleRate => _decoder.SampleRate;

    public int Channels => _decoder.Channels;

    /// <summary>The length in milliseconds, from the encoder's header frame when the file has one.</summary>
    public int DurationMs => FramesToMs(_decoder.LengthFrames);

    public int PositionMs
    {
        get
        {
            lock (_gate)
                return FramesToMs(Math.Min((long)_position, _decoder.LengthFrames));
        }
    }

    /// <summary>Why speeds other than 1 cannot play on this machine; null when they can.</summary>
    public static string? SpeedUnavailable => SonicStream.Unavailable;

    /// <summary>The playing speed; 1 unless <see cref="SetSpeed"/> chose another.</summary>
    public double Speed
    {
        get
        {
            lock (_gate)
                return _speed;
        }
    }

    /// <summary>
    /// Plays on at <paramref name="speed"/> (0.5 to 2) from the current position, pitch kept. Throws
    /// <see cref="NotSupportedException"/> for a speed other than 1 where Sonic is missing
    /// (<see cref="SpeedUnavailable"/> says why).
    /// </summary>
    public void SetSpeed(double speed)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(speed, 0.5);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(speed, 2);
        if (speed != 1 && SonicStream.Unavailable is { } why)
            throw new NotSupportedException(why);
        lock (_gate)
        {
            if (_disposed || speed == _speed)
                return;
            _speed = speed;
            // What the ring holds was made at the old speed: the worker starts again here at the new one.
            var ended = _ended;
            SeekLocked((long)_position);
            _ended = ended;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>True when decoded sound is waiting at the position: false while a seek is still being decoded.</summary>
    public bool IsBuffered
    {
        get
        {
            lock (_gate)
                return _seekRequest < 0 && _ringCount > 0;
        }
    }

    /// <summary>Frames the output has taken, each once: at speed 1, what a play from start to end heard of the decoded file.</summary>
    public long FramesPlayed
    {
        get
        {
            lock (_gate)
                return _framesPlayed;
        }
    }

    /// <summary>The <see cref="System.Diagnostics.Stopwatch"/> time the device first took sound from this track; 0 before.</summary>
    public long FirstSoundTimestamp => Interlocked.Read(ref _firstMixed);

    /// <summary>True while playing; false when paused, before the first play and once the end was reached.</summary>
    public bool IsPlaying
    {
        get
        {
            lock (_gate)
                return _playing;
        }
    }

    /// <summary>
    /// Opens and checks the file and decodes its first chunk before returning, so that playing starts with sound.
    /// Throws <see cref="FileNotFoundException"/>, <see cref="IOException"/> or <see cref="InvalidDataException"/>
    /// (no MPEG audio in it). Blocks: call it off the main thread.
    /// </summary>
    public static StreamedTrack Open(string path)
    {
        var decoder = Mp3Decoder.Open(path);
        try
        {
            return new StreamedTrack(decoder, Path.GetFileName(path));
        }
        catch
        {
            decoder.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a file that is still arriving and returns once about <paramref name="prebufferSeconds"/> of its audio
    /// are stored (or the whole file, when shorter), telling <paramref name="needs"/> how many bytes that is as soon
    /// as the first frames say. The decoder then waits for bytes that have not arrived rather than ending there.
    /// Throws as <see cref="Open(string)"/>, and with the download's error when it fails first. Blocks: call it off
    /// the main thread; disposing <paramref name="source"/> ends the wait.
    /// </summary>
    public static StreamedTrack OpenGrowing(GrowingFileReader source, string name, double prebufferSeconds, Action<long>? needs = null)
    {
        var decoder = Mp3Decoder.Open(source);
        try
        {
            var bytes = decoder.AudioStart + (long)(prebufferSeconds * decoder.BytesPerSecond);
            needs?.Invoke(Math.Min(bytes, source.Length));
            source.WaitForAvailable(bytes);
            return new StreamedTrack(decoder, name, source);
        }
        catch
        {
            decoder.Dispose();
            throw;
        }
    }

    /// <summary>Starts or resumes; after the end it starts again from the beginning.</summary>
    public void Play()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            if (_ended)
            {
                SeekLocked(0);
                Monitor.PulseAll(_gate);
            }

            _playing = true;
        }
    }

    public void Pause()
    {
        lock (_gate)
            _playing = false;
    }

    public void Seek(int milliseconds)
    {
        lock (_gate)
        {
            SeekLocked(Math.Clamp((long)milliseconds * SampleRate / 1000, 0, _decoder.LengthFrames));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Left and right volume, 0 to 1.</summary>
    public (float Left, float Right) Volume
    {
        get
        {
            lock (_gate)
                return (_left, _right);
        }
    }

    public void SetVolume(float left, float right)
    {
        lock (_gate)
            (_left, _right) = (Math.Clamp(left, 0, 1), Math.Clamp(right, 0, 1));
    }

    /// <summary>Called on the output's thread when the track plays to its end: its owner wakes the frame that reports it.</summary>
    public Action? EndReached { get; set; }

    /// <summary>True once, the first time it is asked after the track has played to its end.</summary>
    public bool TakeEnd()
    {
        lock (_gate)
        {
            if (!_ended || _endReported)
                return false;
            _endReported = true;
            return true;
        }
    }

    /// <summary>Stops the worker, which closes the file; the track plays no more.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _playing = false;
            Monitor.PulseAll(_gate);
        }

        _growing?.Dispose();
    }

    /// <summary>Adds this track's next <paramref name="frames"/> stereo frames, at <paramref name="outputRate"/>, into <paramref name="stereo"/>.</summary>
    internal void MixInto(Span<float> stereo, int frames, int outputRate)
    {
        lock (_gate)
        {
            if (!_playing)
                return;
            var step = (double)SampleRate / outputRate;
            for (var i = 0; i < frames; i++)
            {
                if (!_primed)
                {
                    if (!TakeFrame(out _nextL, out _nextR))
                        break;
                    (_prevL, _prevR, _phase, _primed) = (_nextL, _nextR, 0, true);
                }

                var starved = false;
                while (_phase >= 1)
                {
                    _prevL = _nextL;
                    _prevR = _nextR;
                    if (!TakeFrame(out _nextL, out _nextR))
                    {
                        starved = true;
                        break;
                    }

                    _phase -= 1;
                }

                if (starved)
                    break;
                var t = (float)_phase;
                stereo[2 * i] += (_prevL + (_nextL - _prevL) * t) * _left;
                stereo[2 * i + 1] += (_prevR + (_nextR - _prevR) * t) * _right;
                _phase += step;
                if (_firstMixed == 0)
                    Interlocked.Exchange(ref _firstMixed, System.Diagnostics.Stopwatch.GetTimestamp());
            }

            CheckEnd();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Lets <paramref name="seconds"/> of playing time pass without sound (an output with no device).</summary>
    internal void Skip(double seconds)
    {
        lock (_gate)
        {
            if (!_playing)
                return;
            _skipCarry += seconds * SampleRate;
            var frames = (long)_skipCarry;
            _skipCarry -= frames;
            var available = _ringCount / Channels;
            if (frames <= available)
            {
                Drop((int)frames * Channels);
                _position += frames * _speed;
            }
            else if (_decoderAtEnd && _seekRequest < 0)
            {
                Drop(_ringCount);
                _position = _decoder.LengthFrames;
            }
            else if (_growing != null)
            {
                // The decoder waits for the file: time waits with it, as a device starved of sound would, rather
                // than skip what has not arrived.
                Drop(available * Channels);
                _position += available * _speed;
                _skipCarry = 0;
            }
            else
            {
                // Ahead of the decoder (a long stall, a large clock step): the decoder starts again where time is.
                SeekLocked((long)Math.Min(_position + frames * _speed, _decoder.LengthFrames));
            }

            CheckEnd();
            Monitor.PulseAll(_gate);
        }
    }

    private void CheckEnd()
    {
        var atEnd = _position >= _decoder.LengthFrames || (_decoderAtEnd && _seekRequest < 0 && _ringCount == 0);
        if (!atEnd || !_playing)
            return;
        _playing = false;
        _ended = true;
        _endReported = false;
        _position = Math.Max(_position, _decoder.LengthFrames);
        EndReached?.Invoke();
    }

    private bool TakeFrame(out float left, out float right)
    {
        if (_ringCount < Channels)
        {
            left = right = 0;
            return false;
        }

        left = _ring[_ringStart];
        right = Channels == 2 ? _ring[(_ringStart + 1) % _ring.Length] : left;
        Drop(Channels);
        _position += _speed;
        return true;
    }

    private void Drop(int samples)
    {
        _framesPlayed += samples / Channels;
        _ringStart = (_ringStart + samples) % _ring.Length;
        _ringCount -= samples;
    }

    private void SeekLocked(long frame)
    {
        _ringStart = _ringCount = 0;
        _position = frame;
        _seekRequest = frame;
        _generation++;
        _decoderAtEnd = false;
        _ended = false;
        _primed = false;
        _skipCarry = 0;
    }

    private void Prefill()
    {
        var chunk = new float[ChunkFrames * Channels];
        var n = _decoder.Read(chunk, ChunkFrames);
        if (n == 0)
            throw new InvalidDataException("no contiene audio MP3");
        Write(chunk, n * Channels);
    }

    private void Write(float[] chunk, int samples)
    {
        var end = (_ringStart + _ringCount) % _ring.Length;
        var first = Math.Min(samples, _ring.Length - end);
        Array.Copy(chunk, 0, _ring, end, first);
        Array.Copy(chunk, first, _ring, 0, samples - first);
        _ringCount += samples;
    }

    private void Decode()
    {
        var chunk = new float[ChunkFrames * Channels];
        var output = new float[OutputFrames * Channels];
        SonicStream? sonic = null;
        var flushed = false;
        try
        {
            while (true)
            {
                long seek;
                int generation;
                double speed;
                lock (_gate)
                {
                    if (_disposed)
                        return;
                    seek = _seekRequest;
                    _seekRequest = -1;
                    generation = _generation;
                    speed = _speed;
                    var idle = seek < 0 && (_decoderAtEnd || _ring.Length - _ringCount < output.Length);
                    if (idle)
                    {
                        // Every change that gives it work pulses: mixing, skipping, seeking, playing again, disposing.
                        Monitor.Wait(_gate);
                        continue;
                    }
                }

                var atEnd = false;
                var n = 0;
                var made = chunk;
                try
                {
                    if (seek >= 0)
                    {
                        if (seek < _decoder.LengthFrames)
                            _decoder.SeekTo(seek);
                        // A seek or a new speed starts Sonic afresh: what it held belongs to the old place.
                        sonic?.Dispose();
                        sonic = speed == 1 ? null : new SonicStream(SampleRate, Channels, speed);
                        flushed = false;
                    }

                    atEnd = seek >= _decoder.LengthFrames;
                    if (!atEnd && sonic is null)
                        n = _decoder.Read(chunk, ChunkFrames);
                    else if (!atEnd)
                    {
                        made = output;
                        (n, atEnd) = Stretch(sonic!, chunk, output, ref flushed);
                    }
                }
                catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
                {
                    // A damaged stretch ends the track where it is, rather than failing the whole process.
                    atEnd = true;
                }

                lock (_gate)
                {
                    if (generation != _generation)
                        continue;
                    if (atEnd || (n == 0 && sonic is null))
                        _decoderAtEnd = true;
                    else if (n > 0)
                        Write(made, n * Channels);
                }
            }
        }
        finally
        {
            sonic?.Dispose();
            _decoder.Dispose();
        }
    }

    /// <summary>
    /// The next frames out of Sonic: what it holds, else what it makes of the next decoded chunk; at the decoder's
    /// end it is flushed once, and the end comes when it has nothing more. Zero frames and no end means "again".
    /// </summary>
    private (int Frames, bool AtEnd) Stretch(SonicStream sonic, float[] chunk, float[] output, ref bool flushed)
    {
        var n = sonic.Read(output, OutputFrames);
        if (n > 0)
            return (n, false);
        if (flushed)
            return (0, true);
        var read = _decoder.Read(chunk, ChunkFrames);
        if (read == 0)
        {
            sonic.Flush();
            flushed = true;
        }
        else
            sonic.Write(chunk, read);
        return (sonic.Read(output, OutputFrames), false);
    }

    private int FramesToMs(long frames) => (int)Math.Min(int.MaxValue, frames * 1000 / SampleRate);
}
