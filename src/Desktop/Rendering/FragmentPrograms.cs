using Raylib_cs;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// The two fragment programs every draw uses, in place of raylib's default one. That one multiplies each
/// texel by a diffuse colour that is always white here and by the vertex colour; a software rasteriser pays
/// for every multiply in every fragment. <see cref="Tint"/> keeps only the vertex colour, and <see cref="Copy"/>
/// (for unblended copies of kept pixels, drawn in white) keeps only the texel. Both give the same pixels as the
/// default program, since multiplying by one changes nothing. Where a program does not compile, raylib's
/// default one stands in.
/// </summary>
public sealed class FragmentPrograms : IDisposable
{
    private const string TintSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    private const string CopySource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    public Shader Tint { get; }
    public Shader Copy { get; }

    private FragmentPrograms(Shader tint, Shader copy)
    {
        Tint = tint;
        Copy = copy;
    }

    /// <summary>Compiles both programs; call after the window opened.</summary>
    public static FragmentPrograms Load() =>
        // Raylib hands back its default program, with its locations, when one does not compile.
        new(Raylib.LoadShaderFromMemory(null, TintSource), Raylib.LoadShaderFromMemory(null, CopySource));

    public void Dispose()
    {
        // Raylib leaves its default program alone here.
        Raylib.UnloadShader(Tint);
        Raylib.UnloadShader(Copy);
    }
}
