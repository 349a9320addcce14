using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The blend modes of cached drawing. A texture drawn into with Raylib's usual blending keeps
/// alpha squared where it was translucent; drawn into with <see cref="BeginIntoTexture"/> it holds
/// premultiplied colour, which <see cref="BeginPremultiplied"/> lays down exactly as if drawn direct.
/// </summary>
internal static class Blending
{
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Colour over as usual, alpha summed as coverage: the texture ends premultiplied.</summary>
    public static void BeginIntoTexture()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public static void BeginPremultiplied() => Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

    public static void End() => Raylib.EndBlendMode();
}
