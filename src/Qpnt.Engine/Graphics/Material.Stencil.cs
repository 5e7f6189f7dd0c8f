namespace Qpnt.Engine;

public sealed partial class Material
{
    /// <summary>The shader every UI graphic uses unless it names another.</summary>
    public const string DefaultUIShader = "UI/Default";

    /// <summary>
    /// The stencil test and write this material draws with; the renderer sets exactly this. Masks
    /// make copies of a graphic's material with their own state (see <see cref="WithStencil"/>).
    /// </summary>
    public StencilState Stencil { get; set; } = StencilState.None;

    /// <summary>A copy with its own name, shader, stencil and properties.</summary>
    public Material(Material source) : this(source?.Name ?? throw new ArgumentNullException(nameof(source)), source.ShaderName)
    {
        Stencil = source.Stencil;
        source.CopyPropertiesTo(this);
    }

    /// <summary>
    /// A shared copy of <paramref name="baseMaterial"/> with another stencil state. The same pair
    /// always gives the same instance, so graphics under one mask still batch together.
    /// </summary>
    public static Material WithStencil(Material baseMaterial, in StencilState stencil)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        if (baseMaterial.Stencil == stencil) return baseMaterial;
        var variants = StencilVariants.GetOrCreateValue(baseMaterial);
        if (!variants.TryGetValue(stencil, out var m))
        {
            m = new Material(baseMaterial) { Stencil = stencil };
            variants[stencil] = m;
        }
        return m;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, Dictionary<StencilState, Material>> StencilVariants = new();
}
