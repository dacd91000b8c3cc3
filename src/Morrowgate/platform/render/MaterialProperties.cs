namespace Morrowgate.Platform.Render;

/// <summary>
/// Per-object material values that the world shader reads: "_BaseColor" (tint, alpha for blended renderers),
/// "_Flash" (0 normal, 1 white hit flash), "_Progress" (fill of rings and bars, 0 to 1) and the emissive colour
/// "_EmissionColor" (glow that ignores lighting and fog). Setting a value never allocates.
/// </summary>
public sealed class MaterialProperties
{
    public const string BaseColorName = "_BaseColor";
    public const string FlashName = "_Flash";
    public const string ProgressName = "_Progress";
    public const string EmissionName = "_EmissionColor";

    public const int BaseColorId = 0;
    public const int FlashId = 1;
    public const int ProgressId = 2;
    public const int EmissionId = 3;

    public Rgba BaseColor = Rgba.White;
    public float Flash;
    public float Progress = 1f;
    public Rgba Emission = Rgba.Black;

    /// <summary>The identifier of a property name, or −1 for a name the shader does not know.</summary>
    public static int PropertyToId(string name) => name switch
    {
        BaseColorName => BaseColorId,
        FlashName => FlashId,
        ProgressName => ProgressId,
        EmissionName => EmissionId,
        _ => -1,
    };

    public void SetColor(int id, Rgba value)
    {
        if (id == BaseColorId) BaseColor = value;
        else if (id == EmissionId) Emission = value;
    }

    public void SetFloat(int id, float value)
    {
        if (!float.IsFinite(value)) return;
        if (id == FlashId) Flash = value;
        else if (id == ProgressId) Progress = value;
    }

    public Rgba GetColor(int id) => id == EmissionId ? Emission : id == BaseColorId ? BaseColor : Rgba.Black;

    public void SetColor(string name, Rgba value) => SetColor(PropertyToId(name), value);

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    public void CopyFrom(MaterialProperties other)
    {
        BaseColor = other.BaseColor;
        Flash = other.Flash;
        Progress = other.Progress;
        Emission = other.Emission;
    }
}
