/*
 * Turns one of four drawing modes into the material state behind it: blend factors, depth writing,
 * shader keywords and render queue. SetBlendMode records the mode number in "_Mode" and passes
 * that mode's settings to Apply, which writes the complete set so that nothing of the earlier mode
 * lingers. GetRenderMode reads back "_Mode" alone, not the blend state itself.
 */
using System.Globalization;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Utils;

/// <summary>Switches a standard material between opaque, cut-out and blended drawing.</summary>
public static class ShaderUtils
{
    public enum RenderMode
    {
        Opaque = 0,
        Cutout = 1,
        Fade = 2,
        Transparent = 3,
    }

    // Blend factors in the engine's standard numbering.
    private const int BlendZero = 0;
    private const int BlendOne = 1;
    private const int BlendSrcAlpha = 5;
    private const int BlendOneMinusSrcAlpha = 10;

    public static void SetBlendMode(Material material, RenderMode mode)
    {
        Debug.Log("ShaderのMode切り替え");
        Debug.Log("before RenderMode: " + Format(material.GetFloat("_Mode")));
        material.SetFloat("_Mode", (float)mode);
        // "RenderType" only steers replacement shaders, which this renderer does not have: no tag to set.
        switch (mode)
        {
            case RenderMode.Opaque:
                Apply(material, BlendOne, BlendZero, 1, alphaTest: false, alphaBlend: false, premultiply: false, queue: -1);
                break;
            case RenderMode.Cutout:
                Apply(material, BlendOne, BlendZero, 1, alphaTest: true, alphaBlend: false, premultiply: false, queue: Material.AlphaTestQueue);
                break;
            case RenderMode.Fade:
                // Ordinary alpha blending: at alpha 0.25 the pixel becomes 0.25 of the material
                // plus 0.75 of what was there. Depth writing is off so the see-through surface
                // does not hide what is drawn behind it later.
                Apply(material, BlendSrcAlpha, BlendOneMinusSrcAlpha, 0, alphaTest: false, alphaBlend: true, premultiply: false, queue: Material.TransparentQueue);
                break;
            case RenderMode.Transparent:
                // The source factor is one because the premultiply keyword leaves the alpha
                // multiplication to the shader; multiplying by alpha here too would darken the
                // colour twice.
                Apply(material, BlendOne, BlendOneMinusSrcAlpha, 0, alphaTest: false, alphaBlend: false, premultiply: true, queue: Material.TransparentQueue);
                break;
        }
        Debug.Log("after RenderMode: " + Format(material.GetFloat("_Mode")));
    }

    /// <summary>The material's "_Mode", truncated to a mode number.</summary>
    public static RenderMode GetRenderMode(Material material) => (RenderMode)(int)material.GetFloat("_Mode");

    private static void Apply(Material m, int src, int dst, int zWrite, bool alphaTest, bool alphaBlend, bool premultiply, int queue)
    {
        m.SetInt("_SrcBlend", src);
        m.SetInt("_DstBlend", dst);
        m.SetInt("_ZWrite", zWrite);
        Keyword(m, "_ALPHATEST_ON", alphaTest);
        Keyword(m, "_ALPHABLEND_ON", alphaBlend);
        Keyword(m, "_ALPHAPREMULTIPLY_ON", premultiply);
        m.renderQueue = queue;
    }

    /// <summary>
    /// Switches off as well as on, since a material keeps its keywords from the mode it had before.
    /// </summary>
    private static void Keyword(Material m, string keyword, bool on)
    {
        if (on) m.EnableKeyword(keyword);
        else m.DisableKeyword(keyword);
    }

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
