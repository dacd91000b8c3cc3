namespace Morrowgate.Desktop.Render;

/// <summary>How one variant of the world shader lights what it draws.</summary>
public enum WorldLighting
{
    /// <summary>No lighting code at all: glows, shadows, effects, and the arena where its light is baked.</summary>
    Unlit = 0,

    /// <summary>Lit at each vertex; the pixel gets the finished colour (and, with shadows, the sun's share and its shadow).</summary>
    Vertex = 1,

    /// <summary>Lit at each pixel with a moonlit rim: the characters at the top level, small on screen and round.</summary>
    Pixel = 2,

    /// <summary>Only depth, from the sun: the pass that fills the shadow map.</summary>
    Depth = 3,
}

/// <summary>
/// The world shader's variants. Every draw carries its parts in one uniform array: five vec4 per part (three rows
/// of its world matrix, its tint, its glow with the hit flash in w). A vertex names its part in the second uv's x
/// and its baked glow in y; instance k of a draw takes the parts from k × partsPerInstance. So a single prop, a
/// character of twenty limbs and forty projectiles are each one draw call.
/// Vertex lighting hands the pixel its finished colour (level 1 adds fog, also per vertex: the ground is cut into
/// metre squares, fine enough for both). With sun shadows the vertex splits the sun's share from the rest, and
/// the pixel adds it back as far as the shadow map lets the sun through: one filtered comparison at level 1, two
/// spread ones (softer edges) at level 2. Pixel lighting is kept for what shows it (the characters at level 2).
/// The unlit variant has no lighting code at all: a software rasteriser pays for every instruction, taken branch
/// or not. Uniforms take 800 floats of parts, 140 of lights and two matrices: inside the 1024 components GL 3.3
/// promises a vertex stage only without the shadow matrix, which every driver this runs on exceeds by far.
/// </summary>
public static class WorldShaderSource
{
    /// <summary>Parts in one draw: 5 vec4 each.</summary>
    public const int MaxParts = 40;

    public const int VectorsPerPart = 5;

    /// <summary>Room in the shader for lights; a draw uses only those it is given (<see cref="LightsFor"/>).</summary>
    public const int LightSlots = 20;

    /// <summary>
    /// Point lights one draw is lit by: four for a character or a prop lit per vertex; eight for a merged cell of the
    /// static arena, which spans ten metres of ground and the lanterns around it, and for what is lit per pixel (a
    /// vertex pays for each light at every vertex on the main thread, a pixel only where the character shows).
    /// </summary>
    public static int LightsFor(bool isStatic, bool perPixel) => isStatic || perPixel ? 8 : 4;

    /// <summary>Texture unit of the shadow map.</summary>
    public const int ShadowUnit = 1;

    public static string Vertex(int level, WorldLighting lighting, bool shadows) => Header(level, lighting, shadows) + VertexBody;

    public static string Fragment(int level, WorldLighting lighting, bool shadows) => Header(level, lighting, shadows) + FragmentBody;

    static string Header(int level, WorldLighting lighting, bool shadows) =>
        "#version 330\n" +
        $"#define MAX_PARTS {MaxParts}\n" +
        $"#define MAX_LIGHTS {LightSlots}\n" +
        (lighting is WorldLighting.Vertex or WorldLighting.Unlit ? "#define VERTEX_LIGHTING 1\n" : "") +
        (level >= 1 && lighting != WorldLighting.Depth ? "#define FOG 1\n" : "") +
        (lighting == WorldLighting.Pixel ? "#define RIM 1\n" : "") +
        (lighting == WorldLighting.Unlit ? "#define UNLIT 1\n" : "") +
        (lighting == WorldLighting.Depth ? "#define DEPTH_ONLY 1\n" : "") +
        (shadows && lighting is WorldLighting.Vertex or WorldLighting.Pixel ? "#define SHADOWS 1\n" : "") +
        (shadows && level >= 2 ? "#define SOFT_SHADOWS 1\n" : "") +
        Lighting;

    const string Lighting = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 lightPositionRange[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform int lightCount;
        uniform vec3 cameraPosition;
        uniform vec2 fogRange;
        // Everything but the sun: the sky and ground ambient and the point lights.
        vec3 lightAt(vec3 position, vec3 n)
        {
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPositionRange[i].xyz - position;
                float dist2 = dot(d, d);
                float range = lightPositionRange[i].w;
                if (dist2 >= range * range) continue;
                float dist = sqrt(dist2);
                float fall = 1.0 - dist / range;
                float wrap = max(dot(n, d / max(dist, 0.001)), 0.0) * 0.7 + 0.3;
                light += lightColor[i] * fall * fall * wrap;
            }
            return light;
        }
        vec3 sunAt(vec3 n)
        {
            return sunColor * max(dot(n, -sunDirection), 0.0);
        }
        float fogAt(vec3 position)
        {
            return clamp((length(position - cameraPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        }

        """;

    const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 viewProjection;
        uniform int partsPerInstance;
        uniform vec4 parts[MAX_PARTS * 5];
        #ifdef SHADOWS
        uniform mat4 shadowMatrix;
        // x: how far to push a point along its normal before looking it up (metres), y: the shadow's strength,
        // z and w: the distance from the camera where shadows start to fade and where they are gone.
        uniform vec4 shadowShape;
        out vec4 fragShadow;
        #endif
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef VERTEX_LIGHTING
        #ifdef FOG
        out float fragFog;
        #endif
        #ifdef SHADOWS
        out vec4 fragSun;
        #endif
        #else
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragEmission;
        #endif
        void main()
        {
            int p = (gl_InstanceID * partsPerInstance + int(vertexTexCoord2.x + 0.5)) * 5;
            vec4 r0 = parts[p];
            vec4 r1 = parts[p + 1];
            vec4 r2 = parts[p + 2];
            vec4 local = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(r0, local), dot(r1, local), dot(r2, local));
            gl_Position = viewProjection * vec4(world, 1.0);
        #ifndef DEPTH_ONLY
            vec4 albedo = vertexColor * parts[p + 3];
            // A baked glow (the second uv's y) shines in the vertex's own colour.
            vec4 emission = parts[p + 4] + vec4(albedo.rgb * vertexTexCoord2.y, 0.0);
            fragTexCoord = vertexTexCoord;
            vec3 n = vec3(0.0, 1.0, 0.0);
        #ifndef UNLIT
            // The inverse transpose of a rotation times a scale: divide by the squared scale of each axis.
            vec3 scale2 = r0.xyz * r0.xyz + r1.xyz * r1.xyz + r2.xyz * r2.xyz;
            vec3 nl = vertexNormal / max(scale2, vec3(1e-10));
            n = vec3(dot(r0.xyz, nl), dot(r1.xyz, nl), dot(r2.xyz, nl));
            n = n / max(length(n), 1e-6);
        #endif
        #ifdef SHADOWS
            // Pushed out along its normal, a surface never shades itself; the shadow fades out with distance.
            vec4 lookup = shadowMatrix * vec4(world + n * shadowShape.x, 1.0);
            float distance = length(world - cameraPosition);
            float fade = shadowShape.y * (1.0 - smoothstep(shadowShape.z, shadowShape.w, distance));
            fragShadow = vec4(lookup.xyz, fade);
        #endif
        #ifdef VERTEX_LIGHTING
            vec3 light = vec3(1.0);
        #ifndef UNLIT
            light = lightAt(world, n);
        #ifndef SHADOWS
            light += sunAt(n);
        #endif
        #endif
            vec3 color = albedo.rgb * light + emission.rgb;
        #ifdef SHADOWS
            // The flash is applied after the sun is added back.
            fragSun = vec4(albedo.rgb * sunAt(n), clamp(emission.w, 0.0, 1.0));
            fragColor = vec4(color, albedo.a);
        #else
            fragColor = vec4(mix(color, vec3(1.0), clamp(emission.w, 0.0, 1.0)), albedo.a);
        #endif
        #ifdef FOG
            fragFog = fogAt(world);
        #endif
        #else
            fragColor = albedo;
            fragEmission = emission;
            fragPosition = world;
            fragNormal = n;
        #endif
        #endif
        }
        """;

    const string FragmentBody = """
        #ifdef DEPTH_ONLY
        void main()
        {
        }
        #else
        in vec2 fragTexCoord;
        in vec4 fragColor;
        #ifdef SHADOWS
        in vec4 fragShadow;
        uniform sampler2DShadow shadowMap;
        // One texel of the shadow map, in its coordinates.
        uniform float shadowTexel;
        #endif
        #ifdef VERTEX_LIGHTING
        #ifdef FOG
        in float fragFog;
        #endif
        #ifdef SHADOWS
        in vec4 fragSun;
        #endif
        #else
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragEmission;
        #endif
        uniform float progress;
        uniform float fillByProgress;
        uniform float softEdge;
        uniform vec3 fogColor;
        out vec4 finalColor;
        #ifdef SHADOWS
        // How much of the sun reaches this pixel: each comparison is filtered over four texels.
        float sunlight()
        {
        #ifdef SOFT_SHADOWS
            float o = shadowTexel * 1.1;
            float lit = texture(shadowMap, fragShadow.xyz + vec3(-o, -o * 0.5, 0.0))
                + texture(shadowMap, fragShadow.xyz + vec3(o, o * 0.5, 0.0));
            lit *= 0.5;
        #else
            float lit = texture(shadowMap, fragShadow.xyz);
        #endif
            return 1.0 - (1.0 - lit) * fragShadow.w;
        }
        #endif
        void main()
        {
            float alpha = fragColor.a;
            // No discard anywhere: it would switch off the early depth test for every pixel of the world.
            if (fillByProgress > 0.5 && fragTexCoord.x > progress) alpha = 0.0;
            if (softEdge > 0.5) alpha *= clamp(1.0 - fragTexCoord.y * fragTexCoord.y, 0.0, 1.0);
        #ifdef VERTEX_LIGHTING
            vec3 color = fragColor.rgb;
        #ifdef SHADOWS
            color = mix(color + fragSun.rgb * sunlight(), vec3(1.0), fragSun.w);
        #endif
        #ifdef FOG
            color = mix(color, fogColor, fragFog);
        #endif
        #else
            vec3 light = vec3(1.0);
        #ifndef UNLIT
            vec3 n = normalize(fragNormal);
            light = lightAt(fragPosition, n);
        #ifdef SHADOWS
            light += sunAt(n) * sunlight();
        #else
            light += sunAt(n);
        #endif
        #ifdef RIM
            vec3 toEye = normalize(cameraPosition - fragPosition);
            float rim = 1.0 - max(dot(n, toEye), 0.0);
            light += sunColor * (rim * rim * rim * 0.35);
        #endif
        #endif
            vec3 color = fragColor.rgb * light + fragEmission.rgb;
            color = mix(color, vec3(1.0), clamp(fragEmission.w, 0.0, 1.0));
        #ifdef FOG
            color = mix(color, fogColor, fogAt(fragPosition));
        #endif
        #endif
            finalColor = vec4(color, alpha);
        }
        #endif
        """;
}
