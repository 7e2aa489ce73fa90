namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// GLSL 330 for the surfaces that react to the player: water and snow read the interaction texture the
/// effect cameras draw, grass leans away from the interactor. They share the instanced vertex layout of
/// <see cref="Shaders"/> (colour in the bottom row of the instance matrix) and work in Raylib's space.
/// The interaction texture is mapped top-down: u along +x, v along the game's +z (Raylib's −z), centred
/// on the effect camera and 2 × its orthographic size across.
/// </summary>
internal static class SurfaceShaders
{
    /// <summary>Marks drawn into an interaction texture: strength is the textured alpha, written into the
    /// colour too, since the brightest-wins blend there compares colours and ignores alpha.</summary>
    public const string MarkFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec4 fragTint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragUv) * fragTint;
            if (t.a < 0.004) discard;
            finalColor = vec4(t.rgb * t.a, t.a);
        }
        """;

    /// <summary>Common head of the texture-reading shaders: where on the texture a point falls.</summary>
    private const string EffectUv = """
        uniform sampler2D texture0;
        uniform vec3 effectCenter;
        uniform float effectSize;
        uniform float effectOn;
        uniform float time;
        vec2 effectUv(vec3 p) { return vec2((p.x - effectCenter.x), (effectCenter.z - p.z)) / (2.0 * effectSize) + 0.5; }
        float effectAt(vec3 p)
        {
            vec2 uv = effectUv(p);
            // fade out toward the texture's edge so the marks never end in a hard line
            vec2 e = min(uv, 1.0 - uv);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return effectOn * edge * clamp(textureLod(texture0, clamp(uv, 0.0, 1.0), 0.0).r, 0.0, 1.0);
        }
        """;

    /// <summary>The water's long swell moves the vertices, which is what lets the ground show through
    /// where it dips under the ground level; it is smooth, so a coarse grid follows it, and its slope is
    /// shaded per pixel. The wake's rings lift the surface by their mean here and are shaded per pixel too.</summary>
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float clipBelow;
        out vec3 fragPos;
        out vec4 fragTint;
        """ + EffectUv + """
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            world.y += sin(world.x * 1.1 + time * 1.3) * 0.035 + sin(world.z * 1.4 - time * 1.1) * 0.03
                       + 0.03 * smoothstep(0.0, 0.3, effectAt(world.xyz));
            gl_ClipDistance[0] = world.y - clipBelow;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Water where a mark of this frame may reach: its rings, crests and foam from the texture.</summary>
    public static readonly string WaterFragment = WaterFragmentSource.Replace("#version 330\n", "#version 330\n#define MARKED\n");

    /// <summary>Water no mark reaches: the texture reads nothing there, so the rings, their slope and the
    /// foam are left out, and what remains is the same picture for less work per pixel.</summary>
    public static readonly string CalmWaterFragment = WaterFragmentSource;

    private const string WaterFragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec4 fragTint;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewDir;
        out vec4 finalColor;
        """ + EffectUv + """
        void main()
        {
        #ifdef MARKED
            // rings running out from where the player passed: their height, and the faces' tilt from it
            float m = effectAt(fragPos);
            float wave = sin(m * 18.0 - time * 6.0);
            float rings = (0.5 + 0.5 * wave) * 0.06 * smoothstep(0.0, 0.3, m);
            vec3 q = vec3(fragPos.x, rings, fragPos.z);
            vec3 n = normalize(cross(dFdx(q), dFdy(q)));
            if (n.y < 0.0) n = -n;
        #else
            vec3 n = vec3(0.0, 1.0, 0.0);
        #endif
            // and the swell's own slope
            vec2 p = fragPos.xz;
            vec2 slope = vec2(0.0385 * cos(p.x * 1.1 + time * 1.3), 0.042 * cos(p.y * 1.4 - time * 1.1));
            n = normalize(vec3(n.x, 0.0, n.z) / max(n.y, 0.05) - vec3(slope.x, 0.0, slope.y) + vec3(0.0, 1.0, 0.0));
            vec3 base = fragTint.rgb;
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 c = base * (ambientColor * 0.8 + lightColor * (0.25 + 0.6 * ndl));
            // painted light streaks drifting over the surface
            float w = sin(p.x * 1.9 + sin(p.y * 1.3 + time * 0.7) * 1.6 + time * 0.5) * sin(p.y * 2.3 + sin(p.x * 0.9 - time * 0.6) * 1.2);
            c = mix(c, mix(base, vec3(1.0), 0.55), smoothstep(0.78, 0.86, w) * 0.45);
            // sun glints on the facets that mirror it toward the eye
            vec3 h = normalize(-lightDir + viewDir);
            c += lightColor * smoothstep(0.975, 0.99, dot(n, h)) * 0.4;
        #ifdef MARKED
            // ripple crests light up round the wake, and its freshest middle foams
            float crest = smoothstep(0.55, 0.9, wave) * smoothstep(0.03, 0.3, m) * (1.0 - smoothstep(0.75, 0.95, m));
            float foam = smoothstep(0.8, 0.97, m);
            c = mix(c, vec3(0.9, 0.96, 1.0), clamp(crest * 0.5 + foam * 0.65, 0.0, 1.0));
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    public const string SnowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float clipBelow;
        out vec3 fragPos;
        out vec4 fragTint;
        """ + EffectUv + """
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            float mark = effectAt(world.xyz);
            // trodden snow sinks; the drift and the tracks' slopes are shaded per pixel, so a coarse grid
            // carries the tracks and snow without them is flat, a few triangles
            world.y += -0.16 * smoothstep(0.0, 0.75, mark);
            fragPos = world.xyz;
            gl_ClipDistance[0] = world.y - clipBelow;
            gl_Position = mvp * world;
        }
        """;

    public const string SnowFragment = """
        #version 330
        in vec3 fragPos;
        in vec4 fragTint;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        """ + EffectUv + """
        void main()
        {
            // the tracks' slopes come from the texture per pixel: the grid under them is coarse; pieces no
            // mark reaches are drawn with the texture off and skip it
            float mark = 0.0;
            vec3 n = vec3(0.0, 1.0, 0.0);
            if (effectOn > 0.0)
            {
                mark = effectAt(fragPos);
                vec3 q = vec3(fragPos.x, -0.16 * smoothstep(0.0, 0.75, mark), fragPos.z);
                n = normalize(cross(dFdx(q), dFdy(q)));
                if (n.y < 0.0) n = -n;
            }
            // a little drift keeps untouched snow from looking flat: the slope of 0.03 sin(1.7 x) sin(1.3 z)
            // added to the tracks'
            vec2 p = fragPos.xz;
            vec2 drift = 0.03 * vec2(1.7 * cos(p.x * 1.7) * sin(p.y * 1.3), 1.3 * sin(p.x * 1.7) * cos(p.y * 1.3));
            n = normalize(vec3(n.x, 0.0, n.z) / max(n.y, 0.05) - vec3(drift.x, 0.0, drift.y) + vec3(0.0, 1.0, 0.0));
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 base = mix(fragTint.rgb, fragTint.rgb * vec3(0.62, 0.72, 0.9), smoothstep(0.05, 0.7, mark));
            vec3 c = base * (ambientColor * 0.85 + lightColor * (0.4 + 0.4 * ndl));
            // sparkle: a few grains catch the light, none in the tracks
            float g = fract(sin(dot(floor(fragPos.xz * 24.0), vec2(12.9898, 78.233))) * 43758.5453);
            c += step(0.985, g) * 0.25 * (1.0 - mark);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Blades lean away from the interactor within a reach, more the higher the vertex, and sway in
    /// a slow wind; the tint darkens toward the roots. The bend only moves a vertex by its height squared
    /// times one offset, so its slope is known here: the face normal goes through that slope and the toon
    /// light is worked out per vertex, as for the other lit shapes, instead of per pixel from derivatives.</summary>
    public const string GrassVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float clipBelow;
        uniform vec3 pusher;
        uniform float pushOn;
        uniform float time;
        out vec3 fragColor;
        out float fragFog;
        """ + Shaders.ToonLight + """
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec3 root = (m * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
            vec4 world = m * vec4(vertexPosition, 1.0);
            float h = clamp(vertexPosition.y, 0.0, 1.0);
            float tall = length((m * vec4(0.0, 1.0, 0.0, 0.0)).xyz);
            vec2 away = root.xz - pusher.xz;
            float d = length(away);
            const float reach = 1.6;
            float push = pushOn * (1.0 - smoothstep(0.0, reach, d));
            vec2 dir = d > 1e-4 ? away / d : vec2(1.0, 0.0);
            vec2 sway = vec2(sin(time * 1.7 + root.x * 0.8), cos(time * 1.3 + root.z * 0.7)) * 0.06;
            // the whole bend is h * h * lean: a vertex moves along lean, and the mesh's up axis tilts by 2h lean
            vec3 lean = vec3(dir.x * push * 0.9 + sway.x, -push * 0.45, dir.y * push * 0.9 + sway.y) * tall;
            world.xyz += lean * (h * h);
            mat3 slope = mat3(m);
            slope[1] += lean * (2.0 * h);
            tint.rgb *= mix(0.55, 1.15, h);
            fragColor = toon(faceNormal(slope, vertexNormal), tint.rgb, tint.a);
            fragFog = fogAt(world.xyz);
            gl_ClipDistance[0] = world.y - clipBelow;
            gl_Position = mvp * world;
        }
        """;
}
