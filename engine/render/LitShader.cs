/*
 * Holds the GLSL source for two programs as constant strings: a lit pass that draws to the screen
 * and a depth-only pass seen from the light. In the lit pass, the vertex stage hands world
 * position, scaled texture coordinates and normal to the fragment stage, which shades them and
 * compares the point's depth in light space with the shadow map. The `out` names of one stage must
 * match the `in` names of the next. The C# compiler checks nothing inside the strings, so a
 * renamed uniform must also be renamed wherever it is set.
 */
namespace Engine;

/// <summary>
/// A soft lit shader: wrapped diffuse (cloth does not have a hard terminator), a hemisphere
/// ambient, an optional sheen at grazing angles, and the directional light's soft shadow.
/// Back faces of two-sided sheets are lit with the flipped normal and their own tint.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// The normal goes through matNormal with w = 0, so a translation in that matrix cannot shift
    /// it. Texture coordinates are scaled before the offset is added: 0.25 with scale 2 and offset
    /// 0.5 becomes 1.0. Lighting works in world space, which is why fragPosition uses matModel
    /// while gl_Position uses mvp.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Wrapping moves the point where light ends: with softness 0.35, a surface edge-on to the
    /// light (ndl 0) still gets 0.35 / 1.35 = 0.26, and light reaches zero at ndl -0.35. Points
    /// outside the shadow map count as lit. The order of taps matters, because the first four alone
    /// decide whether the other eight are read; a mixed result such as 7 lit of 12 gives 0.58. Full
    /// shadow keeps 0.3 of the direct light and 0.35 of the rim. Interpolation shortens normals,
    /// hence the second normalize.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 baseColor;
        uniform vec4 backColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float softness;
        uniform float sheen;
        uniform int unlit;
        uniform int shadows;
        uniform mat4 lightVP;
        uniform float shadowTexel;
        out vec4 finalColor;

        // The rim's four (one per side) come first.
        const vec2 taps[12] = vec2[](
            vec2(-0.840, -0.074), vec2(0.962, -0.195), vec2(0.519, 0.767), vec2(-0.322, -0.933),
            vec2(-0.326, -0.406), vec2(-0.696, 0.457), vec2(-0.203, 0.621), vec2(0.473, -0.480),
            vec2(0.185, -0.893), vec2(0.507, 0.064), vec2(0.896, 0.412), vec2(-0.792, -0.598));

        // Light reaching the point: 1 in the open, toward 0 in shadow, with a soft edge.
        float lightVisibility(vec3 n, vec3 l) {
            if (shadows == 0) return 1.0;
            // Pushed out along the normal by about a texel, so surfaces do not shadow themselves.
            float slope = 1.0 - abs(dot(n, l));
            vec3 p = fragPosition + n * shadowTexel * (0.6 + 1.2 * slope);
            vec4 clip = lightVP * vec4(p, 1.0);
            vec3 c = clip.xyz / clip.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float texel = 1.0 / float(textureSize(shadowMap, 0).x);
            float bias = 0.0004 + 0.0012 * slope;
            // Four taps at the rim first: where they agree the point is wholly lit or wholly shadowed,
            // as the other eight would say but for a detail under a texel and a half.
            float lit = 0.0;
            for (int i = 0; i < 4; i++) {
                float d = texture(shadowMap, c.xy + taps[i] * texel * 1.6).r;
                lit += (c.z - bias <= d) ? 1.0 : 0.0;
            }
            if (lit == 0.0 || lit == 4.0) return lit * 0.25;
            for (int i = 4; i < 12; i++) {
                float d = texture(shadowMap, c.xy + taps[i] * texel * 1.6).r;
                lit += (c.z - bias <= d) ? 1.0 : 0.0;
            }
            return lit / 12.0;
        }

        void main() {
            bool front = gl_FrontFacing;
            vec4 albedo = texture(texture0, fragTexCoord) * (front ? baseColor : backColor);
            if (unlit == 1) { finalColor = albedo; return; }
            vec3 n = normalize(fragNormal);
            if (!front) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 l = normalize(-lightDir);
            float ndl = dot(n, l);
            float wrapped = clamp((ndl + softness) / (1.0 + softness), 0.0, 1.0);
            float visible = lightVisibility(n, l);
            // Sky from above, a warmer bounce from the board below.
            float hemi = 0.5 + 0.5 * n.y;
            vec3 amb = ambient * mix(vec3(0.78, 0.72, 0.66), vec3(1.08, 1.08, 1.12), hemi);
            // Fibres catch the light at grazing angles: a soft rim tinted by the cloth itself.
            float ndv = clamp(dot(n, v), 0.0, 1.0);
            float rim = pow(1.0 - ndv, 3.0) * sheen * (0.35 + 0.65 * visible);
            vec3 direct = lightColor * wrapped * 0.85 * mix(0.3, 1.0, visible);
            vec3 color = albedo.rgb * (amb + direct) + rim * lightColor * mix(albedo.rgb, vec3(1.0), 0.25);
            color = pow(color, vec3(1.0 / 1.08));
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>Depth only, from the light.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant because only depth matters here: the shader leaves gl_FragDepth
    /// alone, so the rasterised depth is what gets stored.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
