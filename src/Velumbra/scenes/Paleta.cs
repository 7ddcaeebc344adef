using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;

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

    /// <summary>Text sizes in reference units (the canvas is 1280×800).</summary>
    public static class Tamano
    {
        public const float Minimo = 12;
        public const float Nota = 13;
        public const float Detalle = 14;
        public const float Dato = 15;
        public const float Cuerpo = 16;
        public const float Destacado = 17;
        public const float Etiqueta = 18;
        public const float Enlace = 19;
        public const float Normal = 20;
        public const float Campo = 21;
        public const float Boton = 22;
        public const float Subtitulo = 24;
        public const float Lema = 26;
        public const float Seccion = 28;
        public const float Encabezado = 30;
        public const float TituloTarjeta = 34;
        public const float Titulo = 36;
        public const float Marca = 44;
        public const float Portada = 56;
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

    public static readonly Surface FondoPantalla = new(Fondo);
    public static readonly Surface TarjetaEpisodio = new(Tarjeta, Radio.Tarjeta);

    /// <summary>A neutral look of its own for the widget gallery, so that it shows the widgets rather than the brand.</summary>
    public static class Galeria
    {
        public static readonly Color Fondo = Color.FromHex("#EEF1F5");
        public static readonly Color Tarjeta = Color.White;
        public static readonly Color Primario = Color.FromHex("#2563EB");
        public static readonly Color Tinta = Color.FromHex("#1F2937");
        public static readonly Color Apagado = Color.FromHex("#6B7280");
        public static readonly Color Campo = Color.FromHex("#F3F4F6");
        public static readonly Color Pista = Color.FromHex("#E5E7EB");
        public static readonly Color Lista = Color.FromHex("#F9FAFB");
        /// <summary>The fields' own default text colour.</summary>
        public static readonly Color TextoCampo = new(0.1f, 0.1f, 0.12f);
        /// <summary>The dim behind the sliding panel; it fades in from clear.</summary>
        public static readonly Color Velo = new(0.07f, 0.09f, 0.15f, 0);
        public const float RadioMarca = 5;
    }
}
