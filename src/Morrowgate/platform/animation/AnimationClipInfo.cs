namespace Morrowgate.Platform.Animation;

/// <summary>One clip of an animation controller: its name and its length in seconds.</summary>
public readonly record struct AnimationClipInfo(string Name, float Length);
