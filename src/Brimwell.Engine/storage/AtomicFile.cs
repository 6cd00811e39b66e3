namespace Brimwell.Platform.Storage;

/// <summary>
/// Whole-file writes that survive a crash: the bytes go to a temp file next to the target,
/// are flushed to the disk, and the temp file then replaces the target in one rename.
/// A crash leaves either the old file or the new one, never half of either.
/// </summary>
public static class AtomicFile
{
    internal const string TempSuffix = ".tmp";

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text ?? ""));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, null);

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>, and the file being replaced becomes
    /// <paramref name="keepPreviousAs"/>. A crash between the two renames leaves the previous file
    /// under that name and the new one as a temp file, so the reader falls back to the previous one.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string keepPreviousAs)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("A file path is required.", nameof(path));
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + "." + Guid.NewGuid().ToString("N").Substring(0, 8) + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            if (keepPreviousAs != null && File.Exists(full)) File.Move(full, Path.GetFullPath(keepPreviousAs), overwrite: true);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public const string DamagedInfix = ".damaged-";

    /// <summary>
    /// Renames a damaged file to "NAME.damaged-YYYYMMDD-HHMMSS" (a number added if that is taken):
    /// what the game cannot use is kept for the player or a fix, never deleted.
    /// </summary>
    public static bool MoveAside(string path, out string aside)
    {
        string stamp = path + DamagedInfix + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        aside = stamp;
        try
        {
            for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether a file name is one of this writer's temp files ("NAME.xxxxxxxx.tmp", 8 hex digits).</summary>
    public static bool IsTempName(string path)
    {
        string name = Path.GetFileName(path);
        int end = name.Length - TempSuffix.Length;
        if (end < 10 || !name.EndsWith(TempSuffix, StringComparison.Ordinal) || name[end - 9] != '.') return false;
        for (int i = end - 8; i < end; i++) if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        return true;
    }

    /// <summary>
    /// A temp file an interrupted write left behind: one of ours, older than a minute. Younger ones
    /// may belong to a second copy of the game that is writing right now.
    /// </summary>
    public static bool IsStaleTemp(string file) =>
        IsTempName(file) && DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > TimeSpan.FromMinutes(1);

    /// <summary>Removes temp files a crashed write left next to <paramref name="path"/>.</summary>
    public static void CleanTemps(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string dir = Path.GetDirectoryName(full);
            if (dir == null || !Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(full) + ".*" + TempSuffix))
                if (IsStaleTemp(f)) TryDelete(f);
        }
        catch { /* leftovers are harmless; they are never read */ }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); } catch { }
    }
}
