using System.Reflection;

namespace Morrowgate.Session;

/// <summary>One bindable field of a content record.</summary>
internal sealed record ContentField(FieldInfo Info, NullabilityInfo Nullability, ContentFieldRules Rules);
