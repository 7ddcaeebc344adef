using Velumbra.Engine.Core;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Animation;

namespace Velumbra.Screens;

/// <summary>
/// The player panel's motion: each time the panel is shown it counts as maximised and its title starts moving, with
/// the second text following after <see cref="timeToShowGO"/> seconds; <see cref="MinMaxPanel"/> toggles it between
/// the full panel and the bar.
/// </summary>
public sealed class AnimacionReproductorImage : Component
{
    public const string MoverTitulo = "MoverTitulo";
    public const string Regresar = "Regresar";
    public const string Quitar = "Quitar";
    public const string MinToMax = "MinToMax";
    public const string MaxToMin = "MaxToMin";

    public SceneObject? botonMaximizar;
    public Animator? animatorTitulo;
    public SceneObject? segundoTexto_GO;
    public float timeToShowGO;
    public Animator? animator;
    public bool bEstoyMinimizado;

    protected override void OnEnabled()
    {
        bEstoyMinimizado = false;
        botonMaximizar?.SetActive(false);
        animatorTitulo?.SetTrigger(MoverTitulo);
        StartTask(ActivarSegundoTexto(), nameof(ActivarSegundoTexto));
    }

    // A wait begun before the panel was hidden must not show the second text early once it is shown again.
    protected override void OnDisabled() => StopAllTasks();

    protected override void FirstRun()
    {
        animator = GetComponent<Animator>();
        botonMaximizar?.SetActive(false);
    }

    public void MinMaxPanel()
    {
        if (bEstoyMinimizado)
            MaximizarPanel();
        else
            MinimizarPanel();
        bEstoyMinimizado = !bEstoyMinimizado;
    }

    public void QuitarTitulo()
    {
        animatorTitulo?.SetTrigger(Quitar);
        StopAllTasks();
        segundoTexto_GO?.SetActive(false);
    }

    private void MinimizarPanel()
    {
        segundoTexto_GO?.SetActive(false);
        animator?.SetTrigger(MaxToMin);
        animatorTitulo?.SetTrigger(Regresar);
        botonMaximizar?.SetActive(true);
        StopAllTasks();
    }

    private void MaximizarPanel()
    {
        segundoTexto_GO?.SetActive(false);
        animator?.SetTrigger(MinToMax);
        animatorTitulo?.SetTrigger(MoverTitulo);
        StartTask(ActivarSegundoTexto(), nameof(ActivarSegundoTexto));
        botonMaximizar?.SetActive(false);
    }

    private IEnumerable<Wait?> ActivarSegundoTexto()
    {
        yield return Wait.Seconds(timeToShowGO);
        segundoTexto_GO?.SetActive(true);
    }
}
