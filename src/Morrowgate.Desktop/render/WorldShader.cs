using System.Numerics;
using Raylib_cs;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// One compiled variant of the world shader (<see cref="WorldShaderSource"/>) with its uniform locations. Per-draw
/// values remember what was last sent and are sent again only when they change; a call costs far more than the
/// comparison.
/// </summary>
public sealed unsafe class WorldShader : IDisposable
{
    readonly Shader m_Shader;
    readonly int m_LocViewProjection, m_LocPartsPerInstance, m_LocParts;
    readonly int m_LocSoftEdge, m_LocFill, m_LocProgress;
    readonly int m_LocSunDirection, m_LocSunColor, m_LocAmbientSky, m_LocAmbientGround;
    readonly int m_LocLightPositionRange, m_LocLightColor, m_LocLightCount;
    readonly int m_LocCameraPosition, m_LocFogColor, m_LocFogRange;
    readonly int m_LocShadowMatrix, m_LocShadowShape, m_LocShadowTexel;

    float m_SoftEdge = float.NaN, m_Fill = float.NaN, m_Progress = float.NaN;
    int m_PartsPerInstance = -1;
    readonly int[] m_Sent = new int[WorldShaderSource.LightSlots];
    int m_SentCount = -1;

    public WorldShader(int level, WorldLighting lighting, bool shadows)
    {
        Level = level;
        Lighting = lighting;
        Shadows = shadows && lighting is WorldLighting.Vertex or WorldLighting.Pixel;
        m_Shader = Raylib.LoadShaderFromMemory(WorldShaderSource.Vertex(level, lighting, shadows), WorldShaderSource.Fragment(level, lighting, shadows));
        m_LocViewProjection = Loc("viewProjection");
        m_LocPartsPerInstance = Loc("partsPerInstance");
        m_LocParts = Loc("parts");
        m_LocSoftEdge = Loc("softEdge");
        m_LocFill = Loc("fillByProgress");
        m_LocProgress = Loc("progress");
        m_LocSunDirection = Loc("sunDirection");
        m_LocSunColor = Loc("sunColor");
        m_LocAmbientSky = Loc("ambientSky");
        m_LocAmbientGround = Loc("ambientGround");
        m_LocLightPositionRange = Loc("lightPositionRange");
        m_LocLightColor = Loc("lightColor");
        m_LocLightCount = Loc("lightCount");
        m_LocCameraPosition = Loc("cameraPosition");
        m_LocFogColor = Loc("fogColor");
        m_LocFogRange = Loc("fogRange");
        m_LocShadowMatrix = Loc("shadowMatrix");
        m_LocShadowShape = Loc("shadowShape");
        m_LocShadowTexel = Loc("shadowTexel");
        int shadowMap = Loc("shadowMap");
        if (shadowMap >= 0)
        {
            int unit = WorldShaderSource.ShadowUnit;
            Rlgl.EnableShader(m_Shader.Id);
            Rlgl.SetUniform(shadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DisableShader();
        }
    }

    public int Level { get; }

    public WorldLighting Lighting { get; }

    /// <summary>Lets the sun through only where its shadow map says so.</summary>
    public bool Shadows { get; }

    /// <summary>Uniform sends of this shader since it was made: what the caching saves shows here.</summary>
    public long UniformSends { get; private set; }

    /// <summary>False when the driver refused the program (raylib then falls back to its default shader).</summary>
    public bool IsValid => m_LocParts >= 0 && (!Shadows || m_LocShadowMatrix >= 0);

    int Loc(string name) => Raylib.GetShaderLocation(m_Shader, name);

    /// <summary>Makes this program current; what it last received is still in it, so the cache stays true.</summary>
    public void Use() => Rlgl.EnableShader(m_Shader.Id);

    public void SetFrame(in Matrix4x4 viewProjection, Vector3 eye, Vector3 sunDirection, Vector3 sunColor,
        Vector3 ambientSky, Vector3 ambientGround, Vector3 fogColor, Vector2 fogRange)
    {
        // The row-vector matrix, transposed, is the column-major matrix GL multiplies vectors with.
        Rlgl.SetUniformMatrix(m_LocViewProjection, Matrix4x4.Transpose(viewProjection));
        Vec3(m_LocCameraPosition, eye);
        Vec3(m_LocSunDirection, sunDirection);
        Vec3(m_LocSunColor, sunColor);
        Vec3(m_LocAmbientSky, ambientSky);
        Vec3(m_LocAmbientGround, ambientGround);
        Vec3(m_LocFogColor, fogColor);
        var range = fogRange;
        Rlgl.SetUniform(m_LocFogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
        UniformSends += 8;
    }

    /// <summary>
    /// The sun's shadow map for this frame: world to map coordinates, the push along normals, the strength, where
    /// shadows fade out and the map's texel.
    /// </summary>
    public void SetShadows(in Matrix4x4 toMap, float normalOffset, float strength, float fadeStart, float fadeEnd, float texel)
    {
        if (!Shadows) return;
        Rlgl.SetUniformMatrix(m_LocShadowMatrix, Matrix4x4.Transpose(toMap));
        var shape = new Vector4(normalOffset, strength, fadeStart, fadeEnd);
        Rlgl.SetUniform(m_LocShadowShape, &shape, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(m_LocShadowTexel, &texel, (int)ShaderUniformDataType.Float, 1);
        UniformSends += 3;
    }

    public void SetLook(bool softEdge, bool fill, float progress)
    {
        Float(m_LocSoftEdge, ref m_SoftEdge, softEdge ? 1f : 0f);
        Float(m_LocFill, ref m_Fill, fill ? 1f : 0f);
        if (fill) Float(m_LocProgress, ref m_Progress, progress);
    }

    public void SetParts(Vector4[] parts, int start, int vectors, int partsPerInstance)
    {
        if (partsPerInstance != m_PartsPerInstance)
        {
            m_PartsPerInstance = partsPerInstance;
            int n = partsPerInstance;
            Rlgl.SetUniform(m_LocPartsPerInstance, &n, (int)ShaderUniformDataType.Int, 1);
            UniformSends++;
        }
        fixed (Vector4* p = &parts[start]) Rlgl.SetUniform(m_LocParts, p, (int)ShaderUniformDataType.Vec4, vectors);
        UniformSends++;
    }

    /// <summary>Whether this program holds exactly these lights (by index in the frame's list) already.</summary>
    public bool HasLights(int[] chosen, int count)
    {
        if (count != m_SentCount) return false;
        for (int k = 0; k < count; k++)
            if (chosen[k] != m_Sent[k]) return false;
        return true;
    }

    /// <summary>The frame's lights moved (their flicker): the next draw sends its lights whatever they are.</summary>
    public void ForgetLights() => m_SentCount = -1;

    public void SetLights(int[] chosen, Vector4[] positionRange, Vector3[] colors, int count)
    {
        if (count > 0)
        {
            fixed (Vector4* p = positionRange) Rlgl.SetUniform(m_LocLightPositionRange, p, (int)ShaderUniformDataType.Vec4, count);
            fixed (Vector3* c = colors) Rlgl.SetUniform(m_LocLightColor, c, (int)ShaderUniformDataType.Vec3, count);
            UniformSends += 2;
        }
        int n = count;
        Rlgl.SetUniform(m_LocLightCount, &n, (int)ShaderUniformDataType.Int, 1);
        UniformSends++;
        Array.Copy(chosen, m_Sent, count);
        m_SentCount = count;
    }

    void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    void Float(int loc, ref float last, float value)
    {
        if (last == value) return;
        last = value;
        Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
        UniformSends++;
    }

    public void Dispose() => Raylib.UnloadShader(m_Shader);
}
