using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Scenes;

/// <summary>The app's look in one place: colours, text sizes, corner radii and spacing, read by every scene.</summary>
public static class Paleta
{
    public static readonly Color Fondo = Color.FromHex("#F4EFE6");
    public static readonly Color Marca = Color.FromHex("#0F6E74");
    /// <summary>The player panel along the bottom: the brand colour, darker.</summary>
    public static readonly Color MarcaOscura = Color.FromHex("#0B4F53");
    /// <summary>The logo's warm dot: the selected tab's underline, the featured panel's kicker.</summary>
    public static readonly Color Acento = Color.FromHex("#E9A23B");
    /// <summary>The timeline's track and its played part, over the player panel.</summary>
    public static readonly Color PistaPanel = new(1, 1, 1, 0.22f);
    public static readonly Color RellenoPanel = Color.FromHex("#7FD3D8");
    public static readonly Color Tarjeta = Color.White;
    public static readonly Color Campo = Color.FromHex("#F1EEE8");
    public static readonly Color Borde = Color.FromHex("#D9D4CB");
    public static readonly Color Separador = Color.FromHex("#E2DCD0");
    public static readonly Color Peligro = Color.FromHex("#B3261E");
    /// <summary>Text over the brand colour.</summary>
    public static readonly Color SobreMarca = Color.White;
    /// <summary>Text over the dark header and player panel.</summary>
    public static readonly Color Claro = Fondo;

    /// <summary>Text of the sign-in cards.</summary>
    public static readonly Color TextoPrincipal = Color.FromHex("#1F2A2E");
    public static readonly Color TextoSecundario = Color.FromHex("#5A6266");
    /// <summary>Text of the episode screen.</summary>
    public static readonly Color Tinta = Color.FromHex("#1E1E1E");
    public static readonly Color Gris = Color.FromHex("#5C5C5C");
    /// <summary>The splash's subtitle.</summary>
    public static readonly Color Lema = Color.FromHex("#4A4A4A");

    /// <summary>Over a screen while a message is up, while loading, and while input is blocked.</summary>
    public static readonly Color Velo = new(0.06f, 0.1f, 0.12f, 0.6f);
    public static readonly Color VeloCarga = new(0, 0, 0, 0.45f);
    public static readonly Color VeloBloqueo = new(0, 0, 0, 0.25f);

    /// <summary>
    /// The type scale, in reference units (the episode screen never draws a unit smaller than a pixel): seven sizes,
    /// from the small print of times and notes to the brand's name.
    /// </summary>
    public static class Tamano
    {
        /// <summary>Times, dates, notes, a row's details.</summary>
        public const float Pie = 14;
        /// <summary>Body text, a row's title, tabs.</summary>
        public const float Cuerpo = 16;
        /// <summary>Field labels, fields, links, small buttons.</summary>
        public const float Etiqueta = 19;
        /// <summary>Buttons, messages, the principal episode's title.</summary>
        public const float Boton = 22;
        /// <summary>A panel's or form's heading.</summary>
        public const float Seccion = 28;
        /// <summary>A card's title.</summary>
        public const float Titulo = 36;
        /// <summary>The brand's name.</summary>
        public const float Marca = 48;
    }

    /// <summary>Corner radii in reference units.</summary>
    public static class Radio
    {
        public const float Marca = 3;
        public const float Casilla = 6;
        public const float Fila = 8;
        public const float Campo = 10;
        public const float Tarjeta = 12;
        public const float Panel = 16;
        public const float Mensaje = 20;
        public const float Formulario = 24;

        /// <summary>Round ends on a bar <paramref name="height"/> high.</summary>
        public static float Pildora(float height) => height / 2;
    }

    /// <summary>Margins and gaps in reference units.</summary>
    public static class Espacio
    {
        public const float Hueco = 12;
        public const float Margen = 24;
    }

    /// <summary>The text colours on one surface: its main text and its quiet text (notes, reasons, placeholders).</summary>
    public readonly record struct TextoSobre(Color Principal, Color Apagado);

    /// <summary>One text-colour pair per surface.</summary>
    public static class Sobre
    {
        public static readonly TextoSobre Pantalla = new(Tinta, Gris);
        public static readonly TextoSobre Tarjeta = new(TextoPrincipal, TextoSecundario);
        public static readonly TextoSobre Campo = new(TextoPrincipal, Color.FromHex("#6E7376"));
        public static readonly TextoSobre Marca = new(SobreMarca, SobreMarca.WithAlpha(0.75f));
        /// <summary>The dark header and player panel.</summary>
        public static readonly TextoSobre Oscuro = new(Claro, Claro.WithAlpha(0.75f));
    }

    /// <summary>Each input widget's look by state: lighter under the pointer, darker pressed, faded when disabled, the warm ring for focus.</summary>
    public static class Estados
    {
        public static readonly StateColors Marca = StateColors.Of(Paleta.Marca, Acento);
        public static readonly StateColors Peligro = StateColors.Of(Paleta.Peligro, Acento);
        public static readonly StateColors Neutro = StateColors.Of(Gris, Acento);
        public static readonly StateColors Claro = StateColors.Of(Tarjeta, Paleta.Marca) with { Hover = Paleta.Campo, Pressed = Borde };
        /// <summary>A field: lighter under the pointer, white while it has the keyboard, ringed in the brand colour.</summary>
        public static readonly StateColors Campo = StateColors.Of(Paleta.Campo, Paleta.Marca) with { Pressed = Tarjeta };
        public static readonly StateColors Casilla = StateColors.Of(Borde, Paleta.Marca);
        /// <summary>The round buttons and the handle over the dark player panel.</summary>
        public static readonly StateColors EnPanel = StateColors.Of(Paleta.Marca, Acento);
        public static readonly StateColors Tirador = StateColors.Of(Paleta.Claro, Acento);
        /// <summary>A tab on the dark header: clear until a faint white shows under the pointer.</summary>
        public static readonly StateColors Pestana = new(Color.Clear, Color.White.WithAlpha(0.12f), Color.White.WithAlpha(0.19f), Color.Clear, Acento);
    }

    /// <summary>The kit's parts in the palette's looks.</summary>
    public static class Aspecto
    {
        /// <summary>The main action of a form or card: the brand colour, a white caption.</summary>
        public static readonly ButtonLook Principal = new(Estados.Marca, new TextStyle(Tamano.Boton, SobreMarca), Radio.Tarjeta);

        /// <summary>A round-ended button of <paramref name="fill"/> with a white caption of <paramref name="size"/>.</summary>
        public static ButtonLook Pildora(StateColors fill, float size = Tamano.Etiqueta) => new(fill, new TextStyle(size, SobreMarca));

        public static readonly FieldLook Campo = new(Estados.Campo, Radio.Campo, new TextStyle(Tamano.Etiqueta, Sobre.Campo.Principal), Sobre.Campo.Apagado);
        public static readonly ToggleLook Casilla = new(Estados.Casilla, Paleta.Marca, new TextStyle(Tamano.Etiqueta, Sobre.Tarjeta.Principal), 28, Radio.Casilla);
        /// <summary>The player's timeline over the dark panel.</summary>
        public static readonly SliderLook Linea = new(PistaPanel, RellenoPanel, Estados.Tirador, 8, 16);
        /// <summary>A slider on a light card.</summary>
        public static readonly SliderLook Barra = new(Borde, Paleta.Marca, Estados.Marca, 10, 24);
    }

    public static readonly Surface FondoPantalla = new(Fondo);
    public static readonly Surface TarjetaEpisodio = new(Tarjeta, Radio.Tarjeta);
}
