namespace Morrowgate.Platform.Net;

/// <summary>
/// Every replicated variable of a network object's behaviours, copied out as bytes and written back later into
/// another object built from the same template, on the server: the way a player's object is put aside when its
/// link drops and brought back when it returns. The layout (behaviours, variables, sizes) travels with the
/// bytes, so values are never written into an object of another shape.
/// </summary>
public static class ReplicatedValues
{
    /// <summary>The values of every behaviour under the object, in the order the wire uses.</summary>
    public static byte[] Capture(SceneObject root)
    {
        var behaviours = new List<NetworkBehaviour>();
        root.GetComponentsInChildren(behaviours);
        var writer = new NetWriter(256);
        writer.WriteByte((byte)behaviours.Count);
        foreach (var behaviour in behaviours)
        {
            var variables = behaviour.Variables;
            writer.WriteByte((byte)variables.Count);
            foreach (var variable in variables)
            {
                writer.WriteByte((byte)variable.Size);
                variable.WriteValue(writer);
            }
        }
        return writer.Span.ToArray();
    }

    /// <summary>
    /// Server: writes the captured values into the object (announced and sent like any change); false, and
    /// nothing written, when the bytes do not fit the object's shape or hold a value its type refuses.
    /// </summary>
    public static bool Restore(SceneObject root, byte[] captured)
    {
        var behaviours = new List<NetworkBehaviour>();
        root.GetComponentsInChildren(behaviours);
        var check = new NetReader();
        check.Reset(captured, 0, captured.Length);
        if (!Fits(behaviours, check)) return false;
        var reader = new NetReader();
        reader.Reset(captured, 0, captured.Length);
        reader.TryReadByte(out _);
        foreach (var behaviour in behaviours)
        {
            if (!behaviour.CanWriteVariables) return false;
            reader.TryReadByte(out _);
            foreach (var variable in behaviour.Variables)
            {
                reader.TryReadByte(out _);
                variable.TryApply(reader, true);
                behaviour.MarkDirty(variable);
            }
        }
        return true;
    }

    static bool Fits(List<NetworkBehaviour> behaviours, NetReader reader)
    {
        if (!reader.TryReadByte(out var count) || count != behaviours.Count) return false;
        foreach (var behaviour in behaviours)
        {
            var variables = behaviour.Variables;
            if (!reader.TryReadByte(out var n) || n != variables.Count) return false;
            foreach (var variable in variables)
                if (!reader.TryReadByte(out var size) || size != variable.Size || !variable.TryCheck(reader)) return false;
        }
        return reader.AtEnd;
    }
}
