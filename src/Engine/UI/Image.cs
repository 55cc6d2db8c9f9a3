using System.Numerics;

namespace RibbonRoll.Engine.UI;

public enum FillMethod
{
    /// <summary>The whole picture, whatever <see cref="Image.fillAmount"/> says.</summary>
    None,
    Horizontal,
    Vertical,

    /// <summary>A clockwise sweep starting at twelve o'clock.</summary>
    Radial,
}

/// <summary>Where a horizontal or vertical fill starts.</summary>
public enum FillOrigin
{
    /// <summary>Left for horizontal fills, bottom for vertical ones.</summary>
    Start,

    /// <summary>Right for horizontal fills, top for vertical ones.</summary>
    End,
}

/// <summary>
/// A coloured picture drawn in code: a plain or rounded panel, a circle (see <see cref="Pictures"/>), or the
/// game's art registered in the world's <see cref="UiSystem.Pictures"/>. The picture's own palette is multiplied by <see cref="color"/>, so white shows it as designed.
/// <para>Settings: <see cref="color"/>, <see cref="picture"/> (a name in the world's <see cref="PictureRegistry"/>; empty is
/// a plain rectangle), <see cref="cornerRadius"/> (units, for "panel"), <see cref="fillMethod"/>,
/// <see cref="fillOrigin"/>, <see cref="fillAmount"/> (0..1), <see cref="keepProportions"/>,
/// <see cref="shadowColor"/>, <see cref="shadowOffset"/>, <see cref="shadowSoftness"/>,
/// <see cref="UiElement.raycastTarget"/> (true by default: an image blocks pointers to what lies below unless this is
/// switched off, so decorative images over the play area should switch it off). Main thread only.</para>
/// </summary>
public sealed class Image : UiElement
{
    public Vector4 color = Vector4.One;
    public string picture = "";

    /// <summary>Corner radius of rounded pictures, in units; capped at half the shorter side.</summary>
    public float cornerRadius = 24f;

    public FillMethod fillMethod = FillMethod.None;
    public FillOrigin fillOrigin = FillOrigin.Start;
    public float fillAmount = 1f;

    /// <summary>Icons keep their proportions inside the rect (centred); panels ignore it.</summary>
    public bool keepProportions = true;

    /// <summary>A soft drop shadow behind the picture's outline; alpha 0 draws none.</summary>
    public Vector4 shadowColor = Vector4.Zero;

    /// <summary>Shadow displacement in units (y up: negative drops it below).</summary>
    public Vector2 shadowOffset = new(0f, -14f);

    /// <summary>How far the shadow fades out, in units.</summary>
    public float shadowSoftness = 18f;

    private string? _resolvedName;
    private Picture _resolved = Pictures.Rectangle;

    public Image() => raycastTarget = true;

    public Vector4 Color { get => color; set => color = value; }

    /// <summary>The fill amount, kept within 0..1 on every write.</summary>
    public float FillAmount
    {
        get => Math.Clamp(fillAmount, 0f, 1f);
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The picture's name. Unknown names log one warning and show a plain rectangle.</summary>
    public string Picture
    {
        get => picture;
        set => picture = value ?? "";
    }

    /// <summary>The picture now shown, resolved by name when the name changes (not per frame).</summary>
    public Picture ResolvedPicture
    {
        get
        {
            Resolve();
            return _resolved;
        }
    }

    internal override void Refresh(UiSystem system) => Resolve(system);

    private void Resolve(UiSystem? system = null)
    {
        if (ReferenceEquals(picture, _resolvedName))
        {
            return;
        }

        _resolvedName = picture;
        if (string.IsNullOrEmpty(picture))
        {
            _resolved = Pictures.Rectangle;
        }
        else if ((system ?? UiSystem.For(World)).Pictures.TryGet(picture, out var found))
        {
            _resolved = found;
        }
        else
        {
            _resolved = Pictures.Rectangle;
            World.Log.Warning($"Image on '{Name}': unknown picture '{picture}', drawing a rectangle", this);
        }
    }
}
