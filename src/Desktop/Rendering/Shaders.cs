namespace Shadowstrike.Desktop.Rendering;

/// <summary>
/// The lit surface shader: lambert under one warm sun, a sky/ground ambient, emission and the "_Black"
/// tint. The light is worked out per vertex: the world is matte and low-poly, so it looks the same as per
/// pixel, and it keeps the cost per pixel to a texture read and a multiply (the game must hold its frame
/// rate on software GL too).
/// </summary>
static class Shaders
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
        uniform vec4 uvTransform;
        uniform vec3 lightDir;      // the direction the light travels
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec2 flags;         // x: unlit, y: double sided
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragRim;
        void main()
        {
            vec3 worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 v = normalize(viewPos - worldPos);
            // A two-sided surface seen from behind is lit as its back.
            if (flags.y > 0.5 && dot(n, v) < 0.0) n = -n;
            vec3 toLight = -normalize(lightDir);
            // Slightly wrapped diffuse keeps the shaded sides of low-poly shapes from going flat.
            float diffuse = max((dot(n, toLight) + 0.1) / 1.1, 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float edge = 1.0 - max(dot(n, v), 0.0);
            fragLight = ambient + lightColor * diffuse;
            fragRim = ambientSky * (edge * edge * edge * 0.18);
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragRim;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec4 emission;
        uniform vec4 blackTint;
        uniform vec2 flags;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUv) * baseColor * fragColor;
            if (blackTint.a > 0.0) {
                // The dark parts of a surface take the "_Black" tint (a hurt character's dark parts turn red).
                float lum = dot(albedo.rgb, vec3(0.299, 0.587, 0.114));
                float dark = 1.0 - smoothstep(0.02, 0.3, lum);
                albedo.rgb = mix(albedo.rgb, blackTint.rgb, dark * blackTint.a);
            }
            vec3 color = flags.x > 0.5 ? albedo.rgb : albedo.rgb * fragLight + fragRim;
            finalColor = vec4(color + emission.rgb * emission.a, albedo.a);
        }
        """;
}
