using System.Globalization;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Player;

public sealed partial class Reproducir
{
    /// <summary>The speed control's caption ("1,5×"), and the control itself, wired in the scene.</summary>
    public Text? speedText;
    public Button? speedButton;

    /// <summary>The speed episodes play at: the one chosen last, or 1 where only that plays.</summary>
    public double Speed => Player.SpeedUnavailable is null ? Escucha?.Speed ?? 1 : 1;

    /// <summary>Chooses one of <see cref="ListeningState.Speeds"/>, kept for the next start; it applies at once.</summary>
    public void ChooseSpeed(double speed)
    {
        if (Player.SpeedUnavailable is not null || Escucha is not { } escucha)
            return;
        escucha.ChooseSpeed(speed);
        Player.SetSpeed(musicID, speed);
        MostrarVelocidad();
        StateChanged?.Invoke();
    }

    /// <summary>The next speed up (key "]"); at the fastest it stays.</summary>
    public void Faster() => Step(+1, wrap: false);

    /// <summary>The next speed down (key "["); at the slowest it stays.</summary>
    public void Slower() => Step(-1, wrap: false);

    /// <summary>The speed control's press: the next speed up, from the fastest back to the slowest.</summary>
    public void NextSpeed() => Step(+1, wrap: true);

    /// <summary>A speed as the control shows it: "0,75×", "1×", "1,5×".</summary>
    public static string SpeedCaption(double speed) => speed.ToString("0.##", CultureInfo.GetCultureInfo("es")) + "×";

    private void Step(int direction, bool wrap)
    {
        var speeds = ListeningState.Speeds;
        var i = Math.Max(0, speeds.ToList().IndexOf(Speed)) + direction;
        if (wrap)
            i = (i + speeds.Count) % speeds.Count;
        ChooseSpeed(speeds[Math.Clamp(i, 0, speeds.Count - 1)]);
    }

    /// <summary>At the first run: the control shows the speed kept, or 1× only where the library is missing, said once.</summary>
    private void PrepararVelocidad()
    {
        if (Player.SpeedUnavailable is { } why)
        {
            Services.Log.Line("Velocidad: " + why);
            if (speedButton != null)
                speedButton.Interactable = false;
        }

        MostrarVelocidad();
    }

    private void MostrarVelocidad()
    {
        if (speedText != null)
            speedText.Content = SpeedCaption(Speed);
    }
}
