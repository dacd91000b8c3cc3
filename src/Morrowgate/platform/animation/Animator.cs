namespace Morrowgate.Platform.Animation;

/// <summary>
/// An animation controller that a model may bring with it: named float, bool and trigger parameters that game
/// code sets, a list of clips with their lengths, layers with weights and, for a humanoid skeleton, the right
/// hand. Our own models are posed by code and carry none; a model that has one plays its own clips from these
/// parameters. Parameters are keyed by <see cref="StringToHash"/>, so setting one allocates nothing.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<int, float> m_Floats = new();
    readonly Dictionary<int, bool> m_Bools = new();
    readonly Dictionary<int, int> m_Triggers = new();
    float[] m_LayerWeights = [1f];

    /// <summary>The clips of the controller, in order, each with its name and length in seconds.</summary>
    public List<AnimationClipInfo> Clips { get; } = new();

    /// <summary>Whether the skeleton is humanoid (only then is <see cref="RightHand"/> meaningful).</summary>
    public bool IsHuman { get; set; }

    /// <summary>The right-hand bone of a humanoid skeleton, or none.</summary>
    public SceneObject? RightHand { get; set; }

    public int LayerCount
    {
        get => m_LayerWeights.Length;
        set
        {
            int count = Math.Max(1, value);
            if (count == m_LayerWeights.Length) return;
            var weights = new float[count];
            for (int i = 0; i < count; i++) weights[i] = i < m_LayerWeights.Length ? m_LayerWeights[i] : 1f;
            m_LayerWeights = weights;
        }
    }

    /// <summary>The identifier of a parameter name (the same hash every process agrees on).</summary>
    public static int StringToHash(string name) => unchecked((int)Templates.IdOf(name));

    public void SetFloat(int id, float value)
    {
        if (float.IsFinite(value)) m_Floats[id] = value;
    }

    /// <summary>Eases the parameter towards value: after dampTime seconds most of the way (exponential).</summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        if (!float.IsFinite(value)) return;
        if (dampTime <= 0f || !m_Floats.TryGetValue(id, out float current))
        {
            m_Floats[id] = value;
            return;
        }
        float k = deltaTime > 0f ? 1f - MathF.Exp(-deltaTime / dampTime) : 0f;
        m_Floats[id] = current + (value - current) * k;
    }

    public float GetFloat(int id) => m_Floats.TryGetValue(id, out float v) ? v : 0f;

    public void SetBool(int id, bool value) => m_Bools[id] = value;

    public bool GetBool(int id) => m_Bools.TryGetValue(id, out bool v) && v;

    /// <summary>Fires a trigger: the controller plays its transition once.</summary>
    public void SetTrigger(int id) => m_Triggers[id] = (m_Triggers.TryGetValue(id, out int n) ? n : 0) + 1;

    /// <summary>How many times the trigger has fired since the controller was made.</summary>
    public int TriggerCount(int id) => m_Triggers.TryGetValue(id, out int n) ? n : 0;

    public float GetLayerWeight(int layer) => layer >= 0 && layer < m_LayerWeights.Length ? m_LayerWeights[layer] : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer >= 0 && layer < m_LayerWeights.Length && float.IsFinite(weight)) m_LayerWeights[layer] = weight;
    }

    /// <summary>Length in seconds of the first clip of that name, or none.</summary>
    public float? ClipLength(string name)
    {
        for (int i = 0; i < Clips.Count; i++)
            if (Clips[i].Name == name) return Clips[i].Length;
        return null;
    }
}
