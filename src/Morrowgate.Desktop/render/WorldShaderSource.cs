namespace Morrowgate.Desktop.Render;

/// <summary>
/// The one shader of the world: moonlight, a few point lights, sky/ground ambient, distance fog, emission,
/// the white hit flash and an optional fill by "_Progress" along the mesh's u coordinate.
/// </summary>
public static class WorldShaderSource
{
    public const int MaxPointLights = 8;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float flash;
        uniform float progress;
        uniform float fillByProgress;
        uniform float unlit;
        uniform float softEdge;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 lightPosition[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform int lightCount;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = baseColor * fragColor;
            // No discard anywhere: it would switch off the early depth test for every pixel of the world.
            if (fillByProgress > 0.5 && fragTexCoord.x > progress) albedo.a = 0.0;
            if (softEdge > 0.5) albedo.a *= clamp(1.0 - fragTexCoord.y * fragTexCoord.y, 0.0, 1.0);
            vec3 light = vec3(1.0);
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                light += sunColor * max(dot(n, -sunDirection), 0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPosition[i] - fragPosition;
                    float dist2 = dot(d, d);
                    float range = lightRange[i];
                    if (dist2 >= range * range) continue;
                    float dist = sqrt(dist2);
                    float fall = 1.0 - dist / range;
                    float wrap = max(dot(n, d / max(dist, 0.001)), 0.0) * 0.7 + 0.3;
                    light += lightColor[i] * fall * fall * wrap;
                }
            }
            vec3 color = albedo.rgb * light + emission;
            color = mix(color, vec3(1.0), clamp(flash, 0.0, 1.0));
            float fog = clamp((length(fragPosition - cameraPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, fog);
            finalColor = vec4(color, albedo.a);
        }
        """;
}
