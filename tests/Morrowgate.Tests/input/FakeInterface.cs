using System.Numerics;
using Morrowgate.Platform.Input;

namespace Morrowgate.Tests.Input;

/// <summary>An interface with one button covering a screen rectangle.</summary>
sealed class FakeInterface(ScreenRect button) : IInterfaceHitTest
{
    public bool IsOverElement(Vector2 screenPixel) => button.Contains(screenPixel);
}
