using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>
/// The two programs beyond raylib's default one: the reflective surface, which samples "_ReflectionTex" at each
/// fragment's position on the target (moved a little by its waves), and the post-processing pass. Compiled once per window.
/// </summary>
internal static class RaylibShaders
{
    const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // the reflective surface also hands on the point's place in the mesh, where its waves run
    const string ReflectiveVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragPlane;
        void main()
        {
            fragTexCoord = vertexTexCoord; fragColor = vertexColor; fragPlane = vertexPosition.xz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // the reflection was drawn with the same projection, so the fragment's place on the target is its place there;
    // two slow crossing swells bend where it is read and lift the colour on their crests (a few sines a fragment,
    // cheap under the software renderer too); a wave height of 0 gives the still mirror
    const string ReflectiveFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragPlane;
        uniform sampler2D reflectionTex;
        uniform vec2 targetSize;
        uniform float strength;
        uniform float time;
        uniform float waves;
        out vec4 finalColor;
        void main()
        {
            float a = sin(dot(fragPlane, vec2(0.55, 0.83)) * 0.8 + time * 0.9);
            float b = sin(dot(fragPlane, vec2(-0.78, 0.62)) * 1.3 + time * 1.4);
            vec2 bend = vec2(a + 0.5 * b, 0.6 * a - b) * 0.004 * waves;
            vec4 reflected = texture(reflectionTex, gl_FragCoord.xy / targetSize + bend);
            float crest = pow(max(0.0, 0.5 * (a + b)), 12.0) * 0.09 * waves;
            vec3 water = fragColor.rgb * (1.0 + 0.06 * a * waves);
            finalColor = vec4(mix(water, reflected.rgb, strength) + vec3(crest), fragColor.a);
        }
        """;

    // the arithmetic of PostProcessEffect.Apply
    const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float saturation;
        uniform float vignette;
        out vec4 finalColor;
        void main()
        {
            vec3 rgb = texture(texture0, fragTexCoord).rgb;
            float grey = dot(rgb, vec3(0.299, 0.587, 0.114));
            rgb = clamp(vec3(grey) + (rgb - vec3(grey)) * saturation, 0.0, 1.0);
            float d = min(1.0, length(fragTexCoord - vec2(0.5)) / 0.7071);
            finalColor = vec4(rgb * (1.0 - vignette * d * d), 1.0);
        }
        """;

    static int _generation = -1;
    static Raylib_cs.Shader _reflective, _post;

    public static Raylib_cs.Shader Reflective { get { Ensure(); return _reflective; } }
    public static Raylib_cs.Shader Post { get { Ensure(); return _post; } }

    static void Ensure()
    {
        if (_generation == RaylibBackend.WindowGeneration) return;
        _generation = RaylibBackend.WindowGeneration;
        _reflective = RL.LoadShaderFromMemory(ReflectiveVertex, ReflectiveFragment);
        _post = RL.LoadShaderFromMemory(SurfaceVertex, PostFragment);
    }
}
