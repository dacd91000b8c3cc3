namespace Morrowgate.Session;

/// <summary>
/// A content file that cannot be used: missing, not JSON, or holding a field that is unknown, of the wrong
/// type or out of range. The message names the file, the record and the field so the author can fix it.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string record, string field, string problem)
        : base(Compose(file, record, field, problem))
    {
        File = file;
        Record = record;
        Field = field;
        Problem = problem;
    }

    /// <summary>Path of the file at fault.</summary>
    public string File { get; }

    /// <summary>The record inside the file, such as heroes[2] or dungeon.</summary>
    public string Record { get; }

    /// <summary>Path of the field inside the file, such as rooms[1].composition[0].count; empty for a whole file.</summary>
    public string Field { get; }

    public string Problem { get; }

    static string Compose(string file, string record, string field, string problem) =>
        field.Length == 0 ? $"{file}: {record}: {problem}" : $"{file}: {record}: {field}: {problem}";
}
