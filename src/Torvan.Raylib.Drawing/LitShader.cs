namespace Torvan.Raylib.Drawing;

/// <summary>
/// GLSL 330 of the lit, textured, fogged surface shader every primitive is drawn with, in two vertex stages: one
/// per draw (colour and tiling as uniforms) and one per batch of instances (colour and tiling packed into the
/// unused bottom row of each instance's matrix). Light is worked out per vertex (the primitives are low-poly with
/// flat faces, so the picture is the same, and software GL spends its time per pixel); fog per pixel.
/// </summary>
public static class LitShader
{
    private const string Lighting = """
        uniform vec3 lightDir;      // direction the sunlight travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float emissive;     // 1 glows unshaded
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out vec3 fragWorld;
        out vec4 fragTint;
        void shade(vec3 n, vec3 world) {
            float direct = max(dot(n, -lightDir), 0.0);
            // faces turned to the sky get a little more of the ambient than those facing the ground
            float skyward = 0.8 + 0.2 * n.y;
            fragLight = mix(ambient * skyward + lightColor * direct, vec3(1.0), emissive);
            fragWorld = world;
        }
        """;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;   // tiling xy, offset zw
        uniform vec4 tint;          // the material's colour
        """ + "\n" + Lighting + """

        void main() {
            shade(normalize(vec3(matNormal * vec4(vertexNormal, 0.0))), vec3(matModel * vec4(vertexPosition, 1.0)));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragTint = tint;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;  // bottom row: tiling x, tiling y, colour as 0xRRGGBB, 1
        uniform mat4 mvp;           // view and projection only when drawing instances
        """ + "\n" + Lighting + """

        void main() {
            mat4 model = instanceTransform;
            vec3 extra = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0;
            // rotation times scale: the inverse transpose is the matrix itself after dividing by the squared scales
            mat3 basis = mat3(model);
            vec3 scale2 = vec3(dot(basis[0], basis[0]), dot(basis[1], basis[1]), dot(basis[2], basis[2]));
            vec4 world = model * vec4(vertexPosition, 1.0);
            shade(normalize(basis * (vertexNormal / scale2)), world.xyz);
            fragTexCoord = vertexTexCoord * extra.xy;
            float rgb = extra.z;
            fragTint = vec4(floor(rgb / 65536.0), mod(floor(rgb / 256.0), 256.0), mod(rgb, 256.0), 255.0) / 255.0;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in vec3 fragWorld;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec3 viewPos;
        uniform vec2 fogRange;      // start, end in metres
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragTint;
            // cut-out textures (lane dashes, crossing stripes)
            if (base.a < 0.02) discard;
            // per pixel: a ground plane has its few vertices far away
            float fog = clamp((length(fragWorld - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, fog), base.a);
        }
        """;
}
