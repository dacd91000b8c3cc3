namespace Morrowgate.Desktop.Render;

/// <summary>
/// The world shader, in a lit and an unlit variant per quality level. Every draw carries its parts in one uniform
/// array: five vec4 per part (three rows of its world matrix, its tint, its glow with the hit flash in w). A vertex
/// names its part in the second uv's x and its baked glow in y; instance k of a draw takes the parts from
/// k × partsPerInstance. So a single prop, a character of twenty limbs and forty projectiles are each one draw call.
/// Levels 0 and 1 light each vertex and hand the pixel its finished colour (level 1 adds fog, also per vertex:
/// the ground is cut into metre squares, fine enough for both); level 2 lights each pixel, gives characters and
/// props more lights and adds a moonlit rim. The unlit variant has no lighting code at all: a software
/// rasteriser pays for every instruction, taken branch or not.
/// </summary>
public static class WorldShaderSource
{
    /// <summary>Parts in one draw: 5 vec4 each, 800 floats with the lights and matrices inside the 1024 GL 3.3 promises.</summary>
    public const int MaxParts = 40;

    public const int VectorsPerPart = 5;

    /// <summary>Room in the shader for lights; a draw uses only those it is given (<see cref="LightsFor"/>).</summary>
    public const int LightSlots = 20;

    /// <summary>
    /// Point lights one draw is lit by at a level: four for a character or a prop (eight at the top level); eight
    /// for a merged cell of the static arena, which spans ten metres of ground and the lanterns around it.
    /// </summary>
    public static int LightsFor(int level, bool isStatic) => isStatic || level >= 2 ? 8 : 4;

    /// <summary>Levels below this one light each vertex.</summary>
    public const int PixelLightingLevel = 2;

    public static string Vertex(int level, bool unlit) => Header(level, unlit) + VertexBody;

    public static string Fragment(int level, bool unlit) => Header(level, unlit) + FragmentBody;

    static string Header(int level, bool unlit) =>
        "#version 330\n" +
        $"#define MAX_PARTS {MaxParts}\n" +
        $"#define MAX_LIGHTS {LightSlots}\n" +
        (level < PixelLightingLevel ? "#define VERTEX_LIGHTING 1\n" : "") +
        (level >= 1 ? "#define FOG 1\n" : "") +
        (level >= 2 ? "#define RIM 1\n" : "") +
        (unlit ? "#define UNLIT 1\n" : "") +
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
        vec3 lightAt(vec3 position, vec3 n)
        {
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            light += sunColor * max(dot(n, -sunDirection), 0.0);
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
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef VERTEX_LIGHTING
        #ifdef FOG
        out float fragFog;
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
        #ifdef VERTEX_LIGHTING
            vec3 light = vec3(1.0);
        #ifndef UNLIT
            light = lightAt(world, n);
        #endif
            vec3 color = albedo.rgb * light + emission.rgb;
            fragColor = vec4(mix(color, vec3(1.0), clamp(emission.w, 0.0, 1.0)), albedo.a);
        #ifdef FOG
            fragFog = fogAt(world);
        #endif
        #else
            fragColor = albedo;
            fragEmission = emission;
            fragPosition = world;
            fragNormal = n;
        #endif
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    const string FragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        #ifdef VERTEX_LIGHTING
        #ifdef FOG
        in float fragFog;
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
        void main()
        {
            float alpha = fragColor.a;
            // No discard anywhere: it would switch off the early depth test for every pixel of the world.
            if (fillByProgress > 0.5 && fragTexCoord.x > progress) alpha = 0.0;
            if (softEdge > 0.5) alpha *= clamp(1.0 - fragTexCoord.y * fragTexCoord.y, 0.0, 1.0);
        #ifdef VERTEX_LIGHTING
            vec3 color = fragColor.rgb;
        #ifdef FOG
            color = mix(color, fogColor, fragFog);
        #endif
        #else
            vec3 light = vec3(1.0);
        #ifndef UNLIT
            vec3 n = normalize(fragNormal);
            light = lightAt(fragPosition, n);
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
        """;
}
