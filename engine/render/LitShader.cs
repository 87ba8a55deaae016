namespace Engine;

/// <summary>
/// A soft lit shader: wrapped diffuse (cloth does not have a hard terminator), a hemisphere
/// ambient and an optional sheen at grazing angles.
/// </summary>
internal static class LitShader
{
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

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float softness;
        uniform float sheen;
        uniform int unlit;
        out vec4 finalColor;
        void main() {
            vec4 albedo = texture(texture0, fragTexCoord) * baseColor;
            if (unlit == 1) { finalColor = albedo; return; }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-lightDir);
            float ndl = dot(n, l);
            float wrapped = clamp((ndl + softness) / (1.0 + softness), 0.0, 1.0);
            float hemi = 0.5 + 0.5 * n.y;
            vec3 amb = ambient * mix(0.75, 1.1, hemi);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * sheen;
            vec3 color = albedo.rgb * (amb + lightColor * wrapped * 0.85) + rim * lightColor * albedo.rgb;
            color = pow(color, vec3(1.0 / 1.08));
            finalColor = vec4(color, albedo.a);
        }
        """;
}
