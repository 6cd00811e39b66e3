using System.Buffers;
using System.IO.Compression;

namespace Brimwell.Platform.Assets;

/// <summary>
/// One atlas page of a sprite bundle, read from the bundle when the host uploads it: its header is
/// checked at load, its pixels are never held here.
/// </summary>
sealed class BundlePageSource : IPixelSource
{
    readonly string _bundlePath, _file, _name;
    readonly byte[] _packed;
    readonly AtlasPageFormat.Header _header;

    BundlePageSource(string bundlePath, string file, byte[] packed, string name, AtlasPageFormat.Header header)
    {
        _bundlePath = bundlePath; _file = file; _packed = packed; _name = name; _header = header;
    }

    /// <summary>
    /// Checks the page entry (its header against the manifest's size, its length against the band
    /// table) and gives the source: reopening the bundle file when there is one, else from a copy
    /// of the packed entry.
    /// </summary>
    public static BundlePageSource Check(ZipArchiveEntry entry, int width, int height, string bundlePath, string sourceName)
    {
        string name = $"{sourceName}: page {entry.FullName}";
        AtlasPageFormat.Header h;
        using (var s = entry.Open()) h = AtlasPageFormat.ReadHeader(s, name);
        if (h.Width != width || h.Height != height) throw new InvalidDataException($"{name} is {h.Width}x{h.Height}, the manifest says {width}x{height}");
        if (h.TotalLength != entry.Length) throw new InvalidDataException($"{name} holds {entry.Length} bytes, its band table {h.TotalLength}");
        byte[] packed = null;
        if (bundlePath == null)
        {
            packed = new byte[entry.Length];
            using var s = entry.Open();
            s.ReadExactly(packed);
        }
        return new BundlePageSource(bundlePath, entry.FullName, packed, name, h);
    }

    public void ReadBands(Action<int, int, byte[]> band)
    {
        if (_packed != null)
        {
            using var ms = new MemoryStream(_packed, writable: false);
            Read(ms, band);
            return;
        }
        using var zip = new ZipArchive(File.OpenRead(_bundlePath), ZipArchiveMode.Read);
        var entry = zip.GetEntry(_file) ?? throw new InvalidDataException($"{_name} is missing");
        using var s = entry.Open();
        Read(s, band);
    }

    void Read(Stream s, Action<int, int, byte[]> band)
    {
        // Four small rented buffers serve every page in turn.
        var pool = ArrayPool<byte>.Shared;
        byte[][] packed = { pool.Rent(_header.MaxBandLength), pool.Rent(_header.MaxBandLength) };
        byte[][] pixels = { pool.Rent(AtlasPageFormat.BandBytes), pool.Rent(AtlasPageFormat.BandBytes) };
        try
        {
            var h = AtlasPageFormat.ReadHeader(s, _name);
            if (h.TotalLength != _header.TotalLength || h.Width != _header.Width || h.Height != _header.Height)
                throw new InvalidDataException($"{_name} changed since the bundle was loaded");
            AtlasPageFormat.ReadBands(s, h, packed, pixels, band, _name);
        }
        finally
        {
            foreach (var a in packed) pool.Return(a);
            foreach (var a in pixels) pool.Return(a);
        }
    }
}
