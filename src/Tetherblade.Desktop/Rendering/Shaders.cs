namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Every draw is instanced; each instance's colour rides in the bottom row of its model
/// matrix (which is (0, 0, 0, 1) for any placement), so one draw call covers every shape of a kind whatever
/// their colours. The vertex shader takes the colour out and restores the row.
/// </summary>
internal static class Shaders
{
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUv = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Flat faces (normals from screen derivatives), a two-step toon ramp, ambient fill, a rim light
    /// and a little height fog toward the background. Alpha of the tint is emission (0 lit, 1 full colour).</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec4 fragTint;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewDir;
        uniform vec3 fogColor;
        uniform float fogStrength;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
            float ndl = dot(n, -lightDir);
            float ramp = 0.18 + 0.52 * smoothstep(-0.02, 0.10, ndl) + 0.30 * smoothstep(0.55, 0.65, ndl);
            float rim = pow(1.0 - clamp(dot(n, viewDir), 0.0, 1.0), 4.0) * 0.45;
            vec3 base = fragTint.rgb;
            vec3 lit = base * (ambientColor + lightColor * ramp) + rim * mix(lightColor, base, 0.5) * 0.6;
            vec3 c = mix(lit, base * 1.15, clamp(fragTint.a, 0.0, 1.0));
            float fog = clamp(-fragPos.y * 0.04, 0.0, 1.0) * fogStrength;
            finalColor = vec4(mix(c, fogColor, fog), 1.0);
        }
        """;

    /// <summary>Textured and tinted with alpha: particles (lightly shaded) and blob shadows.</summary>
    public const string SoftFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec3 lightDir;
        uniform float shading;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragUv) * fragTint;
            if (shading > 0.0)
            {
                vec3 n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
                float k = mix(1.0, 0.72 + 0.45 * max(dot(n, -lightDir), 0.0), shading);
                t.rgb *= k;
            }
            if (t.a < 0.004) discard;
            finalColor = t;
        }
        """;
}
