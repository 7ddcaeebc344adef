namespace Velumbra.Player;

public sealed partial class Reproducir
{
    /// <summary>
    /// The media player's timeline: the elapsed text and the slider follow the position, and after a drag the
    /// position is sought to where the slider was left. Position and length are asked for afresh on every tick.
    /// </summary>
    protected override void FixedTick(double step)
    {
        SeguirEscucha();
        if (!bElAudioEnReproduccionEsLocal)
            return;
        var ms = Player.CurrentPosition(musicID);
        var s = ms / 1000;
        // The elapsed text is the only thing that changes while it plays: an idle window wakes for its next second.
        if (Player.IsPlaying(musicID))
            Runtime.RequestFrameIn((1000 - (ms % 1000)) / 1000.0);
        var sobreSlide = sliderExtraScript?.bEstoySobreSlide ?? false;
        if (bCanUpdateSlider)
        {
            SetTimer(TimeText.Of(s));
            if (!sobreSlide)
            {
                // A length under a second would divide by zero.
                var total = Player.Duration(musicID) / 1000;
                SetSlider(total > 0 ? (float)s / total : 0);
            }
        }
        else if (bEstoyReproduciendo)
        {
            SetTimer(TimeText.Of(s));
            if (sobreSlide)
                nuevoValorAudioSlider = (sliderTimer?.Value ?? 0) * Player.Duration(musicID);
            else
                Player.Seek(musicID, (int)nuevoValorAudioSlider);
        }
    }
}
