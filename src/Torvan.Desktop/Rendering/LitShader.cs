/*
 * Holds the two GLSL stages as text: the vertex stage passes position, normal and texture point
 * on, and the fragment stage lights, then fogs them. The out names of the first must match the in
 * names of the second, or the program does not link.
 */
namespace Torvan.Desktop;

/// <summary>GLSL 330 of the lit, textured, fogged surface shader every primitive is drawn with.</summary>
internal static class LitShader
{
    /// <summary>
    /// The w of 0 keeps translation out of the normal. With uvTransform (2, 2, 0.5, 0), texture
    /// point (1, 1) becomes (2.5, 2).
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;   // tiling xy, offset zw
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec3 fragWorld;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Discarded texels write neither colour nor depth. The ambient factor runs from 0.6 for a
    /// normal straight down to 1.0 straight up. Fog is mixed in after emissive, so glowing surfaces
    /// fade too: with a range of 50 to 150, a point 100 away is half fog. The 0.001 floor prevents
    /// division by zero when start equals end.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 tint;          // the material's colour
        uniform vec3 lightDir;      // direction the sunlight travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;      // start, end in metres
        uniform float emissive;     // 1 glows unshaded
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * tint;
            // cut-out textures (lane dashes, crossing stripes)
            if (base.a < 0.02) discard;
            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, -lightDir), 0.0);
            // faces turned to the sky get a little more of the ambient than those facing the ground
            float skyward = 0.8 + 0.2 * n.y;
            vec3 lit = base.rgb * (ambient * skyward + lightColor * direct);
            vec3 rgb = mix(lit, base.rgb, emissive);
            float fog = clamp((length(fragWorld - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;
}
