/*
 * Compiles one fragment shader and feeds it three uniforms, so that a full-screen picture can be
 * recoloured as it is drawn. The constructor loads the program and looks up the uniform locations,
 * so it needs an open window; Set then writes the values, and the caller draws with Shader bound.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib.Drawing;

using RShader = Raylib_cs.Shader;

/// <summary>Full-screen colour treatment: sepia, monochrome, film noise; strength mixes with the original.</summary>
public sealed class ToneShader : IDisposable
{
    /// <summary>
    /// A tone other than 1, 2 or 3 keeps the colour as it was. A scratch brightens a column whose
    /// hash reaches 0.997: of 300 columns that is about one at a time, chosen anew 12 times a
    /// second when time is in seconds.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int tone;
        uniform float strength;
        uniform float time;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec3 t = c.rgb;
            if (tone == 1) t = vec3(l * 1.07, l * 0.74, l * 0.43) + vec3(0.08, 0.06, 0.03);
            else if (tone == 2) t = vec3(l);
            else if (tone == 3)
            {
                float n = hash(fragTexCoord * 512.0 + vec2(time * 37.0, time * 91.0)) - 0.5;
                float scratch = step(0.997, hash(vec2(floor(fragTexCoord.x * 300.0), floor(time * 12.0)))) * 0.25;
                t = vec3(l * 1.02, l * 0.92, l * 0.78) + n * 0.12 + scratch;
            }
            finalColor = vec4(mix(c.rgb, clamp(t, 0.0, 1.0), strength), c.a);
        }
        """;

    private readonly int _tone, _strength, _time;

    public RShader Shader { get; }

    public ToneShader()
    {
        Shader = RL.LoadShaderFromMemory(null, FragmentSource);
        _tone = RL.GetShaderLocation(Shader, "tone");
        _strength = RL.GetShaderLocation(Shader, "strength");
        _time = RL.GetShaderLocation(Shader, "time");
    }

    public void Set(ColorTone tone, float strength, float time)
    {
        // The shader compares this number with 1, 2 and 3, so reordering the enum would change the
        // look.
        RL.SetShaderValue(Shader, _tone, (int)tone, ShaderUniformDataType.Int);
        // Outside 0 to 1, mix would overshoot both colours.
        RL.SetShaderValue(Shader, _strength, Math.Clamp(strength, 0f, 1f), ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _time, time, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (Shader.Id != 0) RL.UnloadShader(Shader);
    }
}
