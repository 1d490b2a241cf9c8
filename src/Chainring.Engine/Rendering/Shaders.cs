namespace Chainring.Engine.Rendering;

/// <summary>GLSL 330 sources of the renderer. Lighting is done in the engine's world frame.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform mat4 lightVPNear;
        // the light matrices map the frame's square of each map to ±1; these take its 0..1 to the map's texture
        // coordinates (scale, offset)
        uniform vec4 shadowUv;
        uniform vec4 shadowUvNear;
        uniform vec2 texScale;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLightPos;        // where a map is sampled (u, v, depth)
        out vec3 fragLightPosNear;
        out vec2 fragLightSquare;     // where in the frame's square of each map (0..1 inside)
        out vec2 fragLightSquareNear;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            // only the variants that sample a map pay for its coordinates (and their interpolation)
        #if defined(NEAR_SHADOW) || defined(FAR_SHADOW)
            // orthographic: no divide; done here, not per pixel (a software rasteriser feels each operation there)
            vec3 l = (lightVP * world).xyz * 0.5 + 0.5;
            fragLightSquare = l.xy;
            fragLightPos = vec3(l.xy * shadowUv.xy + shadowUv.zw, l.z);
        #else
            fragLightSquare = vec2(0.0);
            fragLightPos = vec3(0.0);
        #endif
        #ifdef NEAR_SHADOW
            vec3 ln = (lightVPNear * world).xyz * 0.5 + 0.5;
            fragLightSquareNear = ln.xy;
            fragLightPosNear = vec3(ln.xy * shadowUvNear.xy + shadowUvNear.zw, ln.z);
        #else
            fragLightSquareNear = vec2(0.0);
            fragLightPosNear = vec3(0.0);
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * texScale;
        #else
            fragTexCoord = vec2(0.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A lit shader source with the given #define lines put in after its version line.</summary>
    public static string With(string source, string defines) => source.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLightPos;
        in vec3 fragLightPosNear;
        in vec2 fragLightSquare;
        in vec2 fragLightSquareNear;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2DShadow shadowMap;
        uniform vec3 lightDir;      // direction the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform int unlit;
        uniform sampler2DShadow shadowMapNear;
        uniform vec2 shadowBias;       // far cascade: constant, slope-scaled (depth units)
        uniform vec2 shadowBiasNear;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        // The maps compare depth in the sampler with bilinear filtering: one fetch is a soft 2x2 test. The fine
        // map's texels are under 2 cm, so one fetch gives the rider a clean edge.
        // two cascades: a fine map round the camera's subject, the coarse one for the rest. A software
        // rasteriser runs both sides of a branch, so the renderer picks per mesh the variant that samples only
        // the maps the mesh's box reaches: NEAR_SHADOW (fine and coarse), FAR_SHADOW (coarse), or none.
        float shadowFactor(vec3 n)
        {
        #if defined(NEAR_SHADOW) || defined(FAR_SHADOW)
            float slope = 1.0 - clamp(dot(n, -lightDir), 0.0, 1.0);
        #ifdef NEAR_SHADOW
            vec2 sq = fragLightSquareNear;
            vec3 q = fragLightPosNear;
            if (sq.x > 0.03 && sq.x < 0.97 && sq.y > 0.03 && sq.y < 0.97 && q.z < 1.0)
                return texture(shadowMapNear, vec3(q.xy, q.z - (shadowBiasNear.x + shadowBiasNear.y * slope)));
        #endif
            vec2 sp = fragLightSquare;
            vec3 p = fragLightPos;
            if (sp.x <= 0.0 || sp.x >= 1.0 || sp.y <= 0.0 || sp.y >= 1.0 || p.z >= 1.0) return 1.0;
            return texture(shadowMap, vec3(p.xy, p.z - (shadowBias.x + shadowBias.y * slope)));
        #else
            return 1.0;
        #endif
        }

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 rgb = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 l = -lightDir;
                float ndl = max(dot(n, l), 0.0);
                float sh = ndl > 0.0 ? shadowFactor(n) : 0.0;
                vec3 v = normalize(viewPos - fragPos);
                vec3 h = normalize(l + v);
                float g = clamp(gloss, 0.0, 1.0);
                float highlight = g > 0.0 ? pow(max(dot(n, h), 0.0), mix(8.0, 96.0, g)) * 0.35 * g : 0.0;
                rgb = rgb * (ambient + lightColor * ndl * sh) + lightColor * highlight * sh;
            }
            if (fogOn != 0)
            {
                float dist = length(viewPos - fragPos);
                float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // depth = 1 (the far plane), so the sky fills only what the scene left uncovered
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { vec4 p = mvp * vec4(vertexPosition, 1.0); gl_Position = vec4(p.xy, p.w, p.w); }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;       // horizontal, vertical
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            vec3 c;
            if (dir.y >= 0.0) c = mix(skyHorizon, skyTop, pow(clamp(dir.y, 0.0, 1.0), 0.55));
            else c = mix(skyHorizon, skyGround, clamp(-dir.y * 6.0, 0.0, 1.0));
            finalColor = vec4(c, 1.0);
        }
        """;
}
