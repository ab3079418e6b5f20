namespace Coil.Engine;

/// <summary>The GLSL 330 programs of the window renderer.</summary>
internal static class Shaders
{
    // Lighting and fog are worked out per vertex: under software GL the pixels are the dear part,
    // and the game's low-poly models and terrain cells are small enough for it to look the same.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec2 fogRange;       // start, end in metres of depth (end <= start: no fog)
        uniform int unlit;
        uniform int twoSided;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        out float fragDepth;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragDepth = gl_Position.w;
            fragTexCoord = vertexTexCoord * tiling;
            fragColor = vertexColor;
            fragLight = vec3(1.0);
            fragFog = 0.0;
            if (unlit == 0)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                float d = dot(n, -sunDirection);
                float diffuse = twoSided != 0 ? abs(d) : max(d, 0.0);
                // a little light from the sky on faces turned away from the sun
                float sky = 0.5 + 0.5 * n.y;
                fragLight = ambientColor * (0.75 + 0.25 * sky) + sunColor * diffuse;
                if (fogRange.y > fogRange.x)
                {
                    // clip w is the depth in front of a perspective camera (1 for an orthographic one: no fog)
                    float f = clamp((gl_Position.w - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                    fragFog = f * f * (3.0 - 2.0 * f);
                }
            }
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        in float fragDepth;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float alphaClip;
        uniform int seeThrough;
        uniform vec4 focus;          // window pixels x, y, depth in front, radius in pixels (0: none)
        out vec4 finalColor;
        const float dither[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        void main()
        {
            if (seeThrough != 0 && focus.w > 0.0 && fragDepth < focus.z)
            {
                // in front of the focus and near it on screen: a screen-door hole, a fifth kept in the
                // middle so the shape still reads, solid again towards the rim
                float d = length(gl_FragCoord.xy - focus.xy) / focus.w;
                float keep = mix(0.2, 1.0, smoothstep(0.55, 1.0, d));
                int i = int(mod(gl_FragCoord.y, 4.0)) * 4 + int(mod(gl_FragCoord.x, 4.0));
                if (keep < (dither[i] + 0.5) / 16.0) discard;
            }
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a < alphaClip) discard;
            finalColor = vec4(mix(c.rgb * fragLight, fogColor, fragFog), c.a);
        }
        """;

    // The same without the cuts, for surfaces that never lose a pixel: a shader that never
    // discards lets a software GL test and write depth before it shades.
    public const string SolidFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(c.rgb * fragLight, fogColor, fragFog), c.a);
        }
        """;

    // And without the texture, for surfaces without a picture.
    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = colDiffuse * fragColor;
            finalColor = vec4(mix(c.rgb * fragLight, fogColor, fragFog), c.a);
        }
        """;

    // The sky: a grid over the whole viewport whose colours the renderer works out per vertex
    // from the direction of each vertex's ray; the pixels only blend them.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            // at the far end of the depth range: only pixels no geometry covered take the sky
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
