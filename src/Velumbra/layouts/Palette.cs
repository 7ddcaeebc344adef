using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Layouts;

/// <summary>The app's look in one place: colours, text sizes, corner radii and spacing, read by every scene.</summary>
public static class Palette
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
    public static class TypeScale
    {
        /// <summary>Times, dates, notes, a row's details.</summary>
        public const float Small = 14;
        /// <summary>Body text, a row's title, tabs.</summary>
        public const float Body = 16;
        /// <summary>Field labels, fields, links, small buttons.</summary>
        public const float Label = 19;
        /// <summary>Buttons, messages, the principal episode's title.</summary>
        public const float Button = 22;
        /// <summary>A panel's or form's heading.</summary>
        public const float Section = 28;
        /// <summary>A card's title.</summary>
        public const float Title = 36;
        /// <summary>The brand's name.</summary>
        public const float Brand = 48;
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
    public readonly record struct TextPair(Color Main, Color Quiet);

    /// <summary>One text-colour pair per surface.</summary>
    public static class TextOn
    {
        public static readonly TextPair Screen = new(Tinta, Gris);
        public static readonly TextPair Card = new(TextoPrincipal, TextoSecundario);
        public static readonly TextPair Field = new(TextoPrincipal, Color.FromHex("#6E7376"));
        public static readonly TextPair Brand = new(SobreMarca, SobreMarca.WithAlpha(0.75f));
        /// <summary>The dark header and player panel.</summary>
        public static readonly TextPair Dark = new(Claro, Claro.WithAlpha(0.75f));
    }

    /// <summary>Each input widget's look by state: lighter under the pointer, darker pressed, faded when disabled, the warm ring for focus.</summary>
    public static class States
    {
        public static readonly StateColors Brand = StateColors.Of(Palette.Marca, Acento);
        public static readonly StateColors Danger = StateColors.Of(Palette.Peligro, Acento);
        public static readonly StateColors Neutral = StateColors.Of(Gris, Acento);
        public static readonly StateColors Light = StateColors.Of(Tarjeta, Palette.Marca) with { Hover = Palette.Campo, Pressed = Borde };
        /// <summary>A field: lighter under the pointer, white while it has the keyboard, ringed in the brand colour.</summary>
        public static readonly StateColors Field = StateColors.Of(Palette.Campo, Palette.Marca) with { Pressed = Tarjeta };
        public static readonly StateColors Check = StateColors.Of(Borde, Palette.Marca);
        /// <summary>The round buttons and the handle over the dark player panel.</summary>
        public static readonly StateColors OnPanel = StateColors.Of(Palette.Marca, Acento);
        public static readonly StateColors Handle = StateColors.Of(Palette.Claro, Acento);
        /// <summary>A tab on the dark header: clear until a faint white shows under the pointer.</summary>
        public static readonly StateColors Tab = new(Color.Clear, Color.White.WithAlpha(0.12f), Color.White.WithAlpha(0.19f), Color.Clear, Acento);
    }

    /// <summary>The kit's parts in the palette's looks.</summary>
    public static class Looks
    {
        /// <summary>The main action of a form or card: the brand colour, a white caption.</summary>
        public static readonly ButtonLook Primary = new(States.Brand, new TextStyle(TypeScale.Button, SobreMarca), Radio.Tarjeta);

        /// <summary>A round-ended button of <paramref name="fill"/> with a white caption of <paramref name="size"/>.</summary>
        public static ButtonLook Pill(StateColors fill, float size = TypeScale.Label) => new(fill, new TextStyle(size, SobreMarca));

        public static readonly FieldLook Field = new(States.Field, Radio.Campo, new TextStyle(TypeScale.Label, TextOn.Field.Main), TextOn.Field.Quiet);
        public static readonly ToggleLook Check = new(States.Check, Palette.Marca, new TextStyle(TypeScale.Label, TextOn.Card.Main), 28, Radio.Casilla);
        /// <summary>The player's timeline over the dark panel.</summary>
        public static readonly SliderLook Timeline = new(PistaPanel, RellenoPanel, States.Handle, 8, 16);
        /// <summary>A slider on a light card.</summary>
        public static readonly SliderLook Bar = new(Borde, Palette.Marca, States.Brand, 10, 24);
    }

    public static readonly Surface FondoPantalla = new(Fondo);
    public static readonly Surface TarjetaEpisodio = new(Tarjeta, Radio.Tarjeta);
}
