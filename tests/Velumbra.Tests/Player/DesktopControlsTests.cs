using Velumbra.Platform.Mpris;
using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>
/// The desktop's commands on the real episode screen and media player, through a recording bus: what each one does,
/// what it leaves alone, and what the desktop is shown.
/// </summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class DesktopControlsTests : PlaybackTestBase
{
    private const int Seconds = 120;

    private readonly RecordingBus _bus = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Service.Publish(2, ToneMp3.Seconds(Seconds));
    }

    private MediaState Shown => _bus.Published[^1];

    private void Send(MediaCommand command)
    {
        _bus.Commands.Enqueue(command);
        App.App.Host.Step();
        RunFor(0.5);
    }

    [Fact]
    public void Each_command_does_what_its_key_does_and_what_does_not_apply_is_left_alone()
    {
        Open(stored: [2]);
        App.Runtime.AddFeature<IDesktopMedia>(_bus);
        App.Runtime.AddFeature<IIdleInhibitor>(_bus);
        RunFor(0.5);
        Assert.Equal(MediaState.Idle, Shown);
        Assert.False(_bus.Held);

        PressPlay(1);
        RunUntilPlaying();
        RunFor(1);
        var pista = Shown.Track!;
        Assert.Equal((PlaybackStatus.Playing, DesktopControls.PistaBase + "2"), (Shown.Status, pista.Track));
        Assert.Equal(App.Pantalla.contListaAudios[1].tituloPodcast, pista.Title);
        Assert.InRange(pista.LengthMicroseconds, (Seconds - 1) * 1_000_000L, (Seconds + 1) * 1_000_000L);
        Assert.True(_bus.Held);

        // Play while playing and Pause while paused change nothing; PlayPause is Space.
        Send(new MediaCommand(MediaAction.Play));
        Assert.Equal(PlaybackStatus.Playing, Shown.Status);
        Send(new MediaCommand(MediaAction.Pause));
        Assert.Equal(PlaybackStatus.Paused, Shown.Status);
        Assert.False(_bus.Held);
        Send(new MediaCommand(MediaAction.Pause));
        Assert.Equal(PlaybackStatus.Paused, Shown.Status);
        Send(new MediaCommand(MediaAction.PlayPause));
        Assert.Equal(PlaybackStatus.Playing, Shown.Status);

        // A position for another episode, or past the end, is ignored; one inside this episode seeks, and says so.
        var before = Position;
        Send(new MediaCommand(MediaAction.SetPosition, 60_000_000, DesktopControls.PistaBase + "1"));
        Send(new MediaCommand(MediaAction.SetPosition, (Seconds + 5) * 1_000_000L, pista.Track));
        Assert.InRange(Position, before, before + 3000);
        Assert.Empty(_bus.Seeks);
        Send(new MediaCommand(MediaAction.SetPosition, 60_000_000, pista.Track));
        Assert.InRange(Position, 60_000, 63_000);
        Assert.InRange(Assert.Single(_bus.Seeks), 60_000_000, 63_000_000);
        Send(new MediaCommand(MediaAction.Seek, -30_000_000));
        Assert.InRange(Position, 30_000, 34_000);

        // Under the input-blocking panel a command, like a key, reaches nothing.
        Reproductor.noInteraccionPanel!.SetActive(true);
        Send(new MediaCommand(MediaAction.PlayPause));
        Assert.Equal(PlaybackStatus.Playing, Shown.Status);
        Reproductor.noInteraccionPanel.SetActive(false);

        Send(new MediaCommand(MediaAction.Stop));
        Assert.Equal((PlaybackStatus.Stopped, 0L), (Shown.Status, Shown.PositionMicroseconds / 1_000_000));
        Assert.False(_bus.Held);

        Send(new MediaCommand(MediaAction.Raise));
        Assert.Equal(1, _bus.Raised);
        Send(new MediaCommand(MediaAction.Quit));
        Assert.True(App.Runtime.QuitRequested);
        Assert.True(_bus.Released);
    }

    private sealed class RecordingBus : IDesktopMedia, IIdleInhibitor
    {
        public Queue<MediaCommand> Commands { get; } = new();

        public List<MediaState> Published { get; } = [];

        public List<long> Seeks { get; } = [];

        public int Raised { get; private set; }

        public bool Held { get; private set; }

        public bool Released { get; private set; }

        public bool TryTake(out MediaCommand command) => Commands.TryDequeue(out command!);

        public void Publish(MediaState state) => Published.Add(state);

        public void Seeked(long microseconds) => Seeks.Add(microseconds);

        public void Raise() => Raised++;

        public void Hold(bool playing) => Held = playing;

        public void Release()
        {
            Held = false;
            Released = true;
        }
    }
}
