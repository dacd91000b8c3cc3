using System.Numerics;
using Morrowgate.Platform;

namespace Morrowgate.Presentation;

/// <summary>Someone asked for one effect of that kind, there, tinted and scaled.</summary>
public delegate void FxRequestHandler(FxKind kind, Vector3 position, Quaternion rotation, Rgba color, float scale);
