namespace Morrowgate.Session;

/// <summary>A fault found while binding one file; the loader adds the file and the record around it.</summary>
internal sealed class ContentFieldError(string path, string problem) : Exception(problem)
{
    public string Path { get; } = path;
    public string Problem { get; } = problem;
}
