/*
 * Runs two tweens side by side on each Show: one shrinks the object to normal size, the other
 * fades its opacity group in and then hands over to FadeOut. OnCreate hides the banner and caches
 * that callback. HideNow stops both tweens at once.
 */
using System.Numerics;
using Morrowgate.Audio;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>A big title that slams onto the screen from 2.4 times its size, holds, then fades away.</summary>
public sealed class Banner : Component
{
    public UiText? title;
    public UiText? subtitle;
    public float holdSeconds = 1.6f;

    UiGroup? m_Group;
    Action? m_FadeOut;

    /// <summary>The banner's opacity group, added if the template has none.</summary>
    public UiGroup Group => m_Group ??= SceneObject.GetComponent<UiGroup>() ?? SceneObject.AddComponent<UiGroup>();

    public override void OnCreate()
    {
        Group.Alpha = 0f;
        m_FadeOut = FadeOut;
    }

    void FadeOut() => Tween.Fade(Group, 0f, 0.4f, Ease.Linear, holdSeconds, null);

    public void Show(string text, Rgba color, string? subtitleText, float delay)
    {
        SoundEvents.Play(SoundCue.RoomBanner);
        if (title != null)
        {
            title.Text = text;
            title.Color = color;
        }
        if (subtitle != null)
        {
            bool shown = !string.IsNullOrEmpty(subtitleText);
            subtitle.SceneObject.SetActive(shown);
            subtitle.Text = subtitleText ?? "";
        }
        var group = Group;
        // Fades run on the group and scaling on the object, so both are cancelled; a fade-out left
        // from an earlier call would otherwise hide the new title.
        Tween.Cancel(group);
        Tween.Cancel(SceneObject);
        group.Alpha = 0f;
        SceneObject.LocalScale = new Vector3(2.4f, 2.4f, 1f);
        Tween.Scale(SceneObject, 1f, 0.45f, Ease.OutBack, delay, null);
        // With no delay and the default hold, fading out starts at 1.72 s and ends at 2.12 s.
        Tween.Fade(group, 1f, 0.12f, Ease.Linear, delay, m_FadeOut ??= FadeOut);
    }

    public void HideNow()
    {
        var group = Group;
        Tween.Cancel(group);
        Tween.Cancel(SceneObject);
        group.Alpha = 0f;
    }
}
