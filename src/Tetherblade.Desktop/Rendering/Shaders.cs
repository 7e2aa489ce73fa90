namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Every draw is instanced; each instance's colour rides in the bottom row of its model
/// matrix (which is (0, 0, 0, 1) for any placement), so one draw call covers every shape of a kind whatever
/// their colours. The vertex shader takes the colour out and restores the row.
/// <para>
/// A mesh's own data sits where Raylib put it when the mesh was uploaded (position 0, texture coordinate 1,
/// normal 2, tangent 4) in its one vertex array, whichever shader draws it; the instance matrix goes to 8–11
/// in every shader, as a draw points its columns there and leaves them pointing there: anywhere lower, it
/// would take the place of a mesh's normals for the next shader that reads them.
/// </para>
/// <para>
/// Each also clips what lies below the height <c>clipBelow</c> when the renderer turns that clip on: where
/// one level ground fills the whole picture, the screen is cleared to its colour instead of filling it, and
/// the clip hides what the ground would have hidden.
/// </para>
/// </summary>
internal static class Shaders
{
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float clipBelow;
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
            gl_ClipDistance[0] = world.y - clipBelow;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The toon light of a flat face, worked out per vertex: every lit mesh carries its faces' own normals
    /// (not smoothed), so all three corners of a triangle get one colour and the picture is the same as
    /// shading each pixel, at a fraction of the fill cost on a software renderer. A two-step ramp, ambient
    /// fill, a rim light, and alpha of the tint as emission (0 lit, 1 full colour); the fog factor is passed
    /// on separately because it follows the height across a face.
    /// </summary>
    public const string ToonLight = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewDir;
        uniform float fogStrength;
        vec3 toon(vec3 n, vec3 base, float emission)
        {
            float ndl = dot(n, -lightDir);
            float ramp = 0.18 + 0.52 * smoothstep(-0.02, 0.10, ndl) + 0.30 * smoothstep(0.55, 0.65, ndl);
            float rim = pow(1.0 - clamp(dot(n, viewDir), 0.0, 1.0), 4.0) * 0.45;
            vec3 lit = base * (ambientColor + lightColor * ramp) + rim * mix(lightColor, base, 0.5) * 0.6;
            return mix(lit, base * 1.15, clamp(emission, 0.0, 1.0));
        }
        float fogAt(vec3 world) { return clamp(-world.y * 0.04, 0.0, 1.0) * fogStrength; }
        // a face normal from the mesh into the world: the cofactor matrix, turned round for a mirroring placement
        vec3 faceNormal(mat3 a, vec3 n)
        {
            vec3 w = cross(a[1], a[2]) * n.x + cross(a[2], a[0]) * n.y + cross(a[0], a[1]) * n.z;
            float det = dot(a[0], cross(a[1], a[2]));
            return normalize(det < 0.0 ? -w : w);
        }
        """;

    /// <summary>Lit shapes: the instanced placement, then <see cref="ToonLight"/> on the face's normal.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float clipBelow;
        out vec3 fragColor;
        out float fragFog;
        """ + ToonLight + """
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragColor = toon(faceNormal(mat3(m), vertexNormal), tint.rgb, tint.a);
            fragFog = fogAt(world.xyz);
            gl_ClipDistance[0] = world.y - clipBelow;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The colour the vertices worked out, with a little height fog toward the background.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragColor;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragColor, fogColor, fragFog), 1.0);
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
