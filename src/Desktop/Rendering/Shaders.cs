namespace Shadowstrike.Desktop.Rendering;

/// <summary>The lit surface shader: lambert under one warm sun, a sky/ground ambient, emission, the "_Black" tint.</summary>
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
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec4 emission;
        uniform vec4 blackTint;
        uniform vec3 lightDir;      // the direction the light travels
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec2 flags;         // x: unlit, y: double sided
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUv) * baseColor * fragColor;
            // The dark parts of a surface take the "_Black" tint (a hurt character's dark parts turn red).
            float lum = dot(albedo.rgb, vec3(0.299, 0.587, 0.114));
            float dark = 1.0 - smoothstep(0.02, 0.3, lum);
            albedo.rgb = mix(albedo.rgb, blackTint.rgb, dark * blackTint.a);

            vec3 color;
            if (flags.x > 0.5) {
                color = albedo.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                // Our front faces wind the other way from the GL default, so GL calls them back faces.
                if (flags.y > 0.5 && gl_FrontFacing) n = -n;
                vec3 toLight = -normalize(lightDir);
                // Slightly wrapped diffuse keeps the shaded sides of low-poly shapes from going flat.
                float diffuse = max((dot(n, toLight) + 0.1) / 1.1, 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 v = normalize(viewPos - fragPos);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
                vec3 h = normalize(toLight + v);
                float spec = pow(max(dot(n, h), 0.0), 32.0) * 0.12 * step(0.0, dot(n, toLight));
                color = albedo.rgb * (ambient + lightColor * diffuse) + (ambientSky * rim) + lightColor * spec;
            }
            color += emission.rgb * emission.a;
            finalColor = vec4(color, albedo.a);
        }
        """;
}
