using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Render;
using Morrowgate.Settings;

namespace Morrowgate.Presentation;

/// <summary>
/// The bar over every character that has a health: red for the zombies' side, green for the local player's own
/// hero (with its hit points written on it), blue for the other heroes. It faces the screen, pops when hit, and
/// hides for the dead and for zombies still at full health. Computed after each frame's updates on every device.
/// </summary>
[ExecutionOrder(200)]
public sealed class HealthBar : Component
{
    public const float Width = 1.3f;
    public const float Height = 0.16f;
    public const int BackOrder = 10;
    public const int FillOrder = 11;

    static readonly int s_BaseColorId = MaterialProperties.PropertyToId(MaterialProperties.BaseColorName);
    static bool s_Disabled;
    // The hit points written on the local hero's bar, each text made once.
    static readonly Morrowgate.UI.IntTextCache s_HpTexts = new("{0}");

    public Health? health;
    public SceneObject? fillPivot;
    public WorldSprite? fillRenderer;
    public WorldSprite? backRenderer;
    public SceneObject? visualRoot;
    public Rgba localColor = new(0.3f, 0.92f, 0.25f, 1f);
    public Rgba allyColor = new(0.25f, 0.65f, 1f, 1f);
    public Rgba enemyColor = new(1f, 0.25f, 0.25f, 1f);

    Rgba m_CurrentColor = new(0f, 0f, 0f, 0f);
    WorldText? m_Text;
    WorldText? m_TextShadow;
    int m_ShownHp = -1;
    float m_LastValue = -1f;
    float m_Punch;

    /// <summary>Benchmarks: every bar stays hidden, to weigh what the bars cost.</summary>
    public static bool GloballyDisabled
    {
        get => s_Disabled;
        set => s_Disabled = value;
    }

    public float Punch => m_Punch;
    public Rgba CurrentColor => m_CurrentColor;
    public WorldText? Text => m_Text;
    public bool Shown => visualRoot is { ActiveSelf: true };

    /// <summary>A bar of the default look over the object, that high: a dark back, a fill pivoting at its left edge.</summary>
    public static HealthBar Attach(SceneObject owner, float height)
    {
        var root = new SceneObject("HealthBar", owner) { LocalPosition = new Vector3(0f, height, 0f) };
        var back = new SceneObject("Back", root).AddComponent<WorldSprite>();
        back.Width = Width + 0.08f;
        back.Height = Height + 0.08f;
        back.SortingOrder = BackOrder;
        back.Group = root;
        back.Properties.BaseColor = new Rgba(0.05f, 0.04f, 0.08f, 0.85f);
        var pivot = new SceneObject("FillPivot", root) { LocalPosition = new Vector3(-Width / 2f, 0f, -0.002f) };
        var fill = new SceneObject("Fill", pivot) { LocalPosition = new Vector3(Width / 2f, 0f, 0f) }.AddComponent<WorldSprite>();
        fill.Width = Width;
        fill.Height = Height;
        fill.SortingOrder = FillOrder;
        fill.Group = root;
        var bar = owner.AddComponent<HealthBar>();
        bar.visualRoot = root;
        bar.fillPivot = pivot;
        bar.fillRenderer = fill;
        bar.backRenderer = back;
        return bar;
    }

    public override void OnCreate() => health ??= GetComponent<Health>();

    /// <summary>A pooled character back in play: hidden until its health says otherwise, no pop left over.</summary>
    public void ResetForSpawn()
    {
        m_LastValue = -1f;
        m_Punch = 0f;
        m_ShownHp = -1;
        if (visualRoot == null) return;
        visualRoot.LocalScale = Vector3.One;
        if (visualRoot.ActiveSelf) visualRoot.SetActive(false);
        if (fillPivot != null) fillPivot.LocalScale = Vector3.One;
    }

    public override void OnLateUpdate()
    {
        if (health == null || !health.IsSpawned || visualRoot == null) return;
        float n = Math.Clamp(health.Normalized, 0f, 1f);
        bool show = !s_Disabled && !health.IsDead && !(n >= 0.999f && health.team == Team.Zombies);
        if (visualRoot.ActiveSelf != show) visualRoot.SetActive(show);
        if (!show) return;

        if (MainCamera.Exists) visualRoot.Rotation = MainCamera.Rotation;

        float dt = GameTime.DeltaTime;
        float cur = health.Current.Value;
        if (m_LastValue >= 0f && cur < m_LastValue - 0.01f) m_Punch = 1f;
        m_LastValue = cur;
        m_Punch = MathF.Max(0f, m_Punch - 6f * dt);
        visualRoot.LocalScale = new Vector3(1f + 0.25f * m_Punch);

        if (fillPivot != null) fillPivot.LocalScale = new Vector3(n, 1f, 1f);

        bool mine = health.IsOwner && health.team == Team.Heroes;
        // The player's own bar is drawn over every zombie's, so it is found in a crowd.
        if (fillRenderer != null) fillRenderer.OnTop = mine;
        if (backRenderer != null) backRenderer.OnTop = mine;
        bool safe = GameSettings.ColorBlind;
        var color = health.team == Team.Zombies ? (safe ? SafeColors.Enemy : enemyColor)
            : mine ? (safe ? SafeColors.Local : localColor) : (safe ? SafeColors.Ally : allyColor);
        if (Differs(color, m_CurrentColor))
        {
            m_CurrentColor = color;
            if (fillRenderer != null)
            {
                fillRenderer.Properties.SetColor(s_BaseColorId, color);
            }
        }
        if (health.team == Team.Heroes && mine) UpdateText((int)MathF.Ceiling(cur));
    }

    static bool Differs(Rgba a, Rgba b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da >= 1e-10f;
    }

    void UpdateText(int hp)
    {
        if (m_Text == null || m_TextShadow == null) CreateText();
        if (m_Text == null || m_TextShadow == null || hp == m_ShownHp) return;
        m_ShownHp = hp;
        var text = s_HpTexts.Get(hp);
        m_Text.Text = text;
        m_TextShadow.Text = text;
    }

    void CreateText()
    {
        if (visualRoot == null) return;
        // The black copy sits a little right and down: a drop shadow.
        m_TextShadow = MakeText("HpShadow", new Vector3(0.025f, 0.395f, -0.015f), Rgba.Black, 20);
        m_Text = MakeText("Hp", new Vector3(0f, 0.42f, -0.02f), Rgba.White, 21);
    }

    WorldText MakeText(string name, Vector3 localPosition, Rgba color, int order)
    {
        var obj = new SceneObject(name, visualRoot!) { LocalPosition = localPosition };
        var text = obj.AddComponent<WorldText>();
        // Font size 64 at a character size of 0.07: lines about 0.45 m tall.
        text.CharacterSize = 64f * 0.07f / 10f;
        text.Color = color;
        text.Bold = true;
        text.SortingOrder = order;
        return text;
    }
}
