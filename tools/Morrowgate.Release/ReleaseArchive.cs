using System.Formats.Tar;
using System.IO.Compression;

namespace Morrowgate.Release;

/// <summary>
/// Packs a staged folder into the archive players download, under one folder named like the archive: a gzipped
/// tar that keeps the executable bit, or a zip for Windows.
/// </summary>
public static class ReleaseArchive
{
    const UnixFileMode Executable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                                    UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <param name="folder">The staged folder; its name becomes the archive's top folder.</param>
    /// <param name="executables">Paths inside the folder that must stay executable.</param>
    public static void Write(string folder, string archive, IReadOnlySet<string> executables)
    {
        string root = Path.GetFileName(folder.TrimEnd(Path.DirectorySeparatorChar));
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        // A stable order: the same build gives the same archive.
        Array.Sort(files, StringComparer.Ordinal);
        if (File.Exists(archive)) File.Delete(archive);
        if (archive.EndsWith(".zip", StringComparison.Ordinal)) WriteZip(folder, root, files, archive);
        else WriteTar(folder, root, files, archive, executables);
    }

    static string Inside(string folder, string root, string file) =>
        root + "/" + Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');

    static void WriteZip(string folder, string root, string[] files, string archive)
    {
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var file in files) zip.CreateEntryFromFile(file, Inside(folder, root, file), CompressionLevel.SmallestSize);
    }

    static void WriteTar(string folder, string root, string[] files, string archive, IReadOnlySet<string> executables)
    {
        using var output = File.Create(archive);
        using var gzip = new GZipStream(output, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        var folders = new SortedSet<string>(StringComparer.Ordinal) { root + "/" };
        foreach (var file in files)
            for (var dir = Path.GetDirectoryName(Path.GetRelativePath(folder, file)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
                folders.Add(root + "/" + dir.Replace(Path.DirectorySeparatorChar, '/') + "/");
        foreach (var dir in folders)
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, dir) { Mode = Executable, ModificationTime = DateTimeOffset.UtcNow });
        foreach (var file in files)
        {
            string relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            using var data = File.OpenRead(file);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, Inside(folder, root, file))
            {
                Mode = executables.Contains(relative) ? Executable : Plain,
                ModificationTime = File.GetLastWriteTimeUtc(file),
                DataStream = data,
            });
        }
    }
}
