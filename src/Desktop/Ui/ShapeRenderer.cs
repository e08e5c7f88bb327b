using System.Numerics;
using Raylib_cs;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// Rounded boxes, circles and rings drawn from a signed distance in a fragment shader: edges are
/// anti-aliased at any size without multisampling, outlines are exact, a soft edge gives real blurred
/// drop shadows, and a ring or disc can be cut to an arc for radial fills. When the shader cannot be
/// built (an old GL) the same calls fall back to raylib's plain shapes.
/// </summary>
internal sealed class ShapeRenderer
{
    const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main() {
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    const string Fragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform vec2 quadSize;     // drawn quad, pixels
uniform vec2 boxSize;      // the shape inside it, pixels
uniform float radius;      // corner radius, pixels
uniform float ring;        // ring width in pixels; 0 for a solid shape
uniform float border;      // outline width in pixels
uniform vec4 borderColor;
uniform float soft;        // edge width in pixels: about 1 for a crisp edge, more for a shadow
uniform vec2 arc;          // start angle (radians, clockwise from the top) and signed sweep
void main() {
    vec2 p = (fragTexCoord - 0.5) * quadSize;
    vec2 q = abs(p) - boxSize * 0.5 + vec2(radius);
    float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
    if (ring > 0.0) d = abs(d + ring * 0.5) - ring * 0.5;
    float alpha = 1.0 - smoothstep(-soft * 0.5, soft * 0.5, d);
    vec4 col = fragColor;
    if (border > 0.0) {
        float b = smoothstep(-border - 0.5, -border + 0.5, d);
        col = mix(col, borderColor, b);
    }
    float sweep = abs(arc.y);
    if (sweep < 6.2831) {
        float ang = atan(p.x, -p.y);
        float rel = arc.y >= 0.0 ? ang - arc.x : arc.x - ang;
        rel = mod(rel, 6.2831853);
        float len = length(p);
        alpha *= clamp((sweep - rel) * len + 0.5, 0.0, 1.0);
    }
    finalColor = vec4(col.rgb, col.a * alpha);
}";

    // The pass shader draws every plain rounded box and circle of the UI in one batch with the text and
    // pictures around it: a box's corner radius and edge softness travel in the vertices' z (which a 2D
    // pass does not need), its size comes from how fast its texture coordinates change per pixel, and
    // vertices with an ordinary z are drawn as textured quads, as raylib's own shader would.
    const string PassVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
flat out float params;
void main() {
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    params = vertexPosition.z;
    vec4 pos = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
    pos.z = 0.0;
    gl_Position = pos;
}";

    const string PassFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
flat in float params;
uniform sampler2D texture0;
out vec4 finalColor;
void main() {
    vec2 uv = fragTexCoord;
    vec2 step = vec2(abs(dFdx(uv.x)), abs(dFdy(uv.y)));
    if (params < 0.5) {
        finalColor = texture(texture0, uv) * fragColor;
        return;
    }
    float v = params - 1.0;
    float rq = floor(v / 2048.0);
    float radius = rq * 0.5;
    float soft = (v - rq * 2048.0) * 0.25;
    vec2 halfSize = 1.0 / max(step, vec2(1e-6));
    vec2 p = uv * halfSize;
    vec2 q = abs(p) - halfSize + vec2(radius);
    float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
    float alpha = 1.0 - smoothstep(-soft * 0.5, soft * 0.5, d);
    finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
}";

    Shader shader, pass;
    bool ready, passReady, inPass;
    Texture2D white;
    int locQuad, locBox, locRadius, locRing, locBorder, locBorderColor, locSoft, locArc;

    public bool usesShader => ready;

    public void Init()
    {
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (Environment.GetEnvironmentVariable("SHADOWSTRIKE_UI_SHADER") == "0")
        {
            // For drivers that build the shader but draw it wrong.
            Log.Info("UI: shape shader switched off; plain shapes instead");
            return;
        }
        try
        {
            shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            ready = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        }
        catch (Exception e)
        {
            Log.Warning($"UI: shape shader unavailable ({e.Message}); plain shapes instead");
            ready = false;
        }
        if (!ready) { Log.Warning("UI: shape shader did not compile; plain shapes instead"); return; }
        locQuad = Raylib.GetShaderLocation(shader, "quadSize");
        locBox = Raylib.GetShaderLocation(shader, "boxSize");
        locRadius = Raylib.GetShaderLocation(shader, "radius");
        locRing = Raylib.GetShaderLocation(shader, "ring");
        locBorder = Raylib.GetShaderLocation(shader, "border");
        locBorderColor = Raylib.GetShaderLocation(shader, "borderColor");
        locSoft = Raylib.GetShaderLocation(shader, "soft");
        locArc = Raylib.GetShaderLocation(shader, "arc");

        pass = Raylib.LoadShaderFromMemory(PassVertex, PassFragment);
        passReady = Raylib.IsShaderValid(pass) && pass.Id != Rlgl.GetShaderIdDefault();
        if (!passReady) Log.Warning("UI: batching shader did not compile; boxes drawn one by one");
    }

    /// <summary>Starts the UI pass: from here plain boxes batch with everything else.</summary>
    public void BeginPass()
    {
        inPass = passReady && Environment.GetEnvironmentVariable("SHADOWSTRIKE_UI_BATCH") != "0";
        RestoreShader();
    }

    public void EndPass()
    {
        if (inPass) Raylib.EndShaderMode();
        inPass = false;
    }

    /// <summary>The shader of the pass again after something drew with another one.</summary>
    public void RestoreShader()
    {
        if (inPass) Raylib.BeginShaderMode(pass);
        else Raylib.EndShaderMode();
    }

    /// <summary>Leaves the pass shader for drawing that needs raylib's own (3D, other parts' drawing).</summary>
    public void SuspendPass()
    {
        if (inPass) Raylib.EndShaderMode();
    }

    public void Unload()
    {
        if (ready) Raylib.UnloadShader(shader);
        if (passReady) Raylib.UnloadShader(pass);
        passReady = false;
        Raylib.UnloadTexture(white);
        ready = false;
    }

    /// <summary>A rounded box in window pixels (y down). <paramref name="radius"/> is clamped to half the short side.</summary>
    public void Box(Rectangle r, float radius, Raylib_cs.Color color, float border = 0, Raylib_cs.Color borderColor = default,
        float soft = 1f, float ring = 0, float arcStart = 0, float arcSweep = MathF.Tau)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0 && (border <= 0 || borderColor.A == 0)) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) * 0.5f);
        if (!ready) { Fallback(r, radius, color, border, borderColor, ring, arcStart, arcSweep); return; }

        float pad = MathF.Ceiling(soft * 0.5f + 1f);
        var quad = new Rectangle(r.X - pad, r.Y - pad, r.Width + pad * 2, r.Height + pad * 2);
        if (inPass && border <= 0 && ring <= 0 && MathF.Abs(arcSweep) >= MathF.Tau)
        {
            Batched(r, quad, radius, MathF.Max(0.75f, soft), color);
            return;
        }
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, locQuad, new Vector2(quad.Width, quad.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locBox, new Vector2(r.Width, r.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locRadius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locRing, ring, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locBorder, border, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locBorderColor, new Vector4(borderColor.R / 255f, borderColor.G / 255f, borderColor.B / 255f, borderColor.A / 255f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locSoft, MathF.Max(0.75f, soft), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locArc, new Vector2(arcStart, arcSweep), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), quad, Vector2.Zero, 0, color);
        RestoreShader();
    }

    void Batched(Rectangle box, Rectangle quad, float radius, float soft, Raylib_cs.Color color)
    {
        // Radius in half pixels and softness in quarter pixels, packed as a whole number that a float holds exactly.
        float rq = Math.Clamp(MathF.Round(radius * 2f), 0, 8191);
        float sq = Math.Clamp(MathF.Round(soft * 4f), 1, 2047);
        float z = 1f + rq * 2048f + sq;
        float hx = box.Width * 0.5f, hy = box.Height * 0.5f;
        float cx = box.X + hx, cy = box.Y + hy;
        float u0 = (quad.X - cx) / hx, u1 = (quad.X + quad.Width - cx) / hx;
        float v0 = (quad.Y - cy) / hy, v1 = (quad.Y + quad.Height - cy) / hy;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(white.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(quad.X, quad.Y, z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(quad.X, quad.Y + quad.Height, z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(quad.X + quad.Width, quad.Y + quad.Height, z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(quad.X + quad.Width, quad.Y, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Circle(Vector2 center, float radius, Raylib_cs.Color color, float soft = 1f)
        => Box(new Rectangle(center.X - radius, center.Y - radius, radius * 2, radius * 2), radius, color, soft: soft);

    static void Fallback(Rectangle r, float radius, Raylib_cs.Color color, float border, Raylib_cs.Color borderColor, float ring, float arcStart, float arcSweep)
    {
        float min = MathF.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        bool round = radius >= min * 0.5f - 0.01f && MathF.Abs(r.Width - r.Height) < 0.5f;
        if (round && (ring > 0 || MathF.Abs(arcSweep) < MathF.Tau))
        {
            // raylib measures angles from +x, counter-clockwise on screen with y down being clockwise.
            float a0 = arcStart * 180f / MathF.PI - 90f, a1 = a0 + arcSweep * 180f / MathF.PI;
            Raylib.DrawRing(c, ring > 0 ? min * 0.5f - ring : 0, min * 0.5f, MathF.Min(a0, a1), MathF.Max(a0, a1), 48, color);
            return;
        }
        float roundness = min > 0 ? radius * 2 / min : 0;
        Raylib.DrawRectangleRounded(r, roundness, 12, color);
        if (border > 0) Raylib.DrawRectangleRoundedLinesEx(r, roundness, 12, border, borderColor);
    }
}
