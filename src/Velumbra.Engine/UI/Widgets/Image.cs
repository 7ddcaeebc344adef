using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Textures;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>
/// An image widget: a picture tinted by a colour, or a plain coloured rectangle without one. Disabling the component
/// (<see cref="Component.Enabled"/>) stops it being drawn without hiding its object. The image holds its picture's
/// texture until the picture is replaced or the image goes.
/// </summary>
public sealed class Image : Component
{
    [Serialized]
    private Sprite? _sprite;

    public Color Color = Color.White;
    public FillMethod FillMethod = FillMethod.None;
    public float FillAmount = 1f;
    public bool PreserveAspect;
    public float CornerRadius;
    /// <summary>Whether the image takes pointer input (and so blocks what lies beneath it).</summary>
    public bool RaycastTarget = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (!IsGone)
            {
                value?.Texture.Hold();
                _sprite?.Texture.Release();
            }

            _sprite = value;
        }
    }

    protected internal override void Copied() => _sprite?.Texture.Hold();

    protected internal override void Gone() => _sprite?.Texture.Release();
}
