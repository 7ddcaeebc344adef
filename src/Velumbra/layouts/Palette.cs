using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Layouts;

/// <summary>The app's look in one place: colours, text sizes, corner radii and spacing, read by every scene.</summary>
public static class Palette
{
    public static readonly Color Background = Color.FromHex("#F4EFE6");
    public static readonly Color Brand = Color.FromHex("#0F6E74");
    /// <summary>The player panel along the bottom: the brand colour, darker.</summary>
    public static readonly Color BrandDark = Color.FromHex("#0B4F53");
    /// <summary>The logo's warm dot: the selected tab's underline, the featured panel's kicker.</summary>
    public static readonly Color Accent = Color.FromHex("#E9A23B");
    /// <summary>The timeline's track and its played part, over the player panel.</summary>
    public static readonly Color PanelTrack = new(1, 1, 1, 0.22f);
    public static readonly Color PanelFill = Color.FromHex("#7FD3D8");
    public static readonly Color CardBackground = Color.White;
    public static readonly Color FieldBackground = Color.FromHex("#F1EEE8");
    public static readonly Color Border = Color.FromHex("#D9D4CB");
    public static readonly Color Divider = Color.FromHex("#E2DCD0");
    public static readonly Color Danger = Color.FromHex("#B3261E");
    /// <summary>Text over the brand colour.</summary>
    public static readonly Color OnBrand = Color.White;
    /// <summary>Text over the dark header and player panel.</summary>
    public static readonly Color Light = Background;

    /// <summary>Text of the sign-in cards.</summary>
    public static readonly Color CardText = Color.FromHex("#1F2A2E");
    public static readonly Color CardQuietText = Color.FromHex("#5A6266");
    /// <summary>Text of the episode screen.</summary>
    public static readonly Color Ink = Color.FromHex("#1E1E1E");
    public static readonly Color Grey = Color.FromHex("#5C5C5C");
    /// <summary>The splash's subtitle.</summary>
    public static readonly Color Motto = Color.FromHex("#4A4A4A");

    /// <summary>Over a screen while a message is up, while loading, and while input is blocked.</summary>
    public static readonly Color Veil = new(0.06f, 0.1f, 0.12f, 0.6f);
    public static readonly Color LoadingVeil = new(0, 0, 0, 0.45f);
    public static readonly Color BlockingVeil = new(0, 0, 0, 0.25f);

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
    public static class Radii
    {
        public const float Stripe = 3;
        public const float Check = 6;
        public const float Row = 8;
        public const float Field = 10;
        public const float Card = 12;
        public const float Panel = 16;
        public const float Message = 20;
        public const float Form = 24;

        /// <summary>Round ends on a bar <paramref name="height"/> high.</summary>
        public static float Pill(float height) => height / 2;
    }

    /// <summary>Margins and gaps in reference units.</summary>
    public static class Spacing
    {
        public const float Gap = 12;
        public const float Margin = 24;
    }

    /// <summary>The text colours on one surface: its main text and its quiet text (notes, reasons, placeholders).</summary>
    public readonly record struct TextPair(Color Main, Color Quiet);

    /// <summary>One text-colour pair per surface.</summary>
    public static class TextOn
    {
        public static readonly TextPair Screen = new(Ink, Grey);
        public static readonly TextPair Card = new(CardText, CardQuietText);
        public static readonly TextPair Field = new(CardText, Color.FromHex("#6E7376"));
        public static readonly TextPair Brand = new(OnBrand, OnBrand.WithAlpha(0.75f));
        /// <summary>The dark header and player panel.</summary>
        public static readonly TextPair Dark = new(Light, Light.WithAlpha(0.75f));
    }

    /// <summary>Each input widget's look by state: lighter under the pointer, darker pressed, faded when disabled, the warm ring for focus.</summary>
    public static class States
    {
        public static readonly StateColors Brand = StateColors.Of(Palette.Brand, Accent);
        public static readonly StateColors Danger = StateColors.Of(Palette.Danger, Accent);
        public static readonly StateColors Neutral = StateColors.Of(Grey, Accent);
        public static readonly StateColors Light = StateColors.Of(CardBackground, Palette.Brand) with { Hover = Palette.FieldBackground, Pressed = Border };
        /// <summary>A field: lighter under the pointer, white while it has the keyboard, ringed in the brand colour.</summary>
        public static readonly StateColors Field = StateColors.Of(Palette.FieldBackground, Palette.Brand) with { Pressed = CardBackground };
        public static readonly StateColors Check = StateColors.Of(Border, Palette.Brand);
        /// <summary>The round buttons and the handle over the dark player panel.</summary>
        public static readonly StateColors OnPanel = StateColors.Of(Palette.Brand, Accent);
        public static readonly StateColors Handle = StateColors.Of(Palette.Light, Accent);
        /// <summary>A tab on the dark header: clear until a faint white shows under the pointer.</summary>
        public static readonly StateColors Tab = new(Color.Clear, Color.White.WithAlpha(0.12f), Color.White.WithAlpha(0.19f), Color.Clear, Accent);
    }

    /// <summary>The kit's parts in the palette's looks.</summary>
    public static class Looks
    {
        /// <summary>The main action of a form or card: the brand colour, a white caption.</summary>
        public static readonly ButtonLook Primary = new(States.Brand, new TextStyle(TypeScale.Button, OnBrand), Radii.Card);

        /// <summary>A round-ended button of <paramref name="fill"/> with a white caption of <paramref name="size"/>.</summary>
        public static ButtonLook Pill(StateColors fill, float size = TypeScale.Label) => new(fill, new TextStyle(size, OnBrand));

        public static readonly FieldLook Field = new(States.Field, Radii.Field, new TextStyle(TypeScale.Label, TextOn.Field.Main), TextOn.Field.Quiet);
        public static readonly ToggleLook Check = new(States.Check, Palette.Brand, new TextStyle(TypeScale.Label, TextOn.Card.Main), 28, Radii.Check);
        /// <summary>The player's timeline over the dark panel.</summary>
        public static readonly SliderLook Timeline = new(PanelTrack, PanelFill, States.Handle, 8, 16);
        /// <summary>A slider on a light card.</summary>
        public static readonly SliderLook Bar = new(Border, Palette.Brand, States.Brand, 10, 24);
    }

    public static readonly Surface ScreenBackground = new(Background);
    public static readonly Surface EpisodeCard = new(CardBackground, Radii.Card);
}
