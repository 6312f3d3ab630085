/*
 * Turns a zip stream into a dictionary from entry name to bytes, refusing the archive with a
 * BundleException at the first broken rule. Read tests the file size and the declared entry count,
 * then opens the archive and checks the name, type and sizes of every entry. Inflating starts only
 * after all entries have passed, and Inflate then holds the data to the declared size and
 * checksum. The order matters, because buffers are allocated from declared sizes that the earlier
 * pass has bounded.
 */
using System.IO.Compression;

namespace Fenwa.Engine.Bundles;

/// <summary>
/// Reads a bundle's zip archive into memory, checking every entry first: plain relative names
/// (no absolute path, no "..", no backslash, no links), and the entry count, sizes and
/// compression ratios against <see cref="BundleLimits"/>. Nothing is ever written to disk.
/// </summary>
internal static class BundleArchive
{
    /// <summary>
    /// Reads every entry (or those <paramref name="include"/> names, after checking them all);
    /// <paramref name="progress"/> hears the fraction of bytes inflated so far.
    /// </summary>
    public static Dictionary<string, byte[]> Read(Stream stream, string bundle, BundleLimits limits, Action<float>? progress = null, Func<string, bool>? include = null)
    {
        // The stream must be seekable, since its length and position are used here and in the
        // helpers.
        if (stream.Length > limits.MaxFileSize)
            throw new BundleException(bundle, "", $"the file is {stream.Length} bytes, more than the limit of {limits.MaxFileSize}");
        // A null count makes this test false, and opening the archive below decides instead.
        if (DeclaredEntryCount(stream) is long declared && declared > limits.MaxEntries)
            throw new BundleException(bundle, "", $"the archive declares {declared} entries, more than the limit of {limits.MaxEntries}");
        stream.Position = 0;
        ZipArchive zip;
        // The caller keeps ownership of the stream, and NotAnArchive still has to read its first
        // bytes after a failure.
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true); }
        catch (InvalidDataException ex) { throw NotAnArchive(stream, bundle, ex); }
        catch (ArgumentException ex) { throw NotAnArchive(stream, bundle, ex); }

        using (zip)
        {
            IReadOnlyList<ZipArchiveEntry> entries;
            // The directory may be parsed only on this access, so damage can surface here after
            // the constructor has succeeded.
            try { entries = zip.Entries; }
            catch (InvalidDataException ex) { throw new BundleException(bundle, "", $"the archive's directory is damaged ({ex.Message})", ex); }

            // Tests the entries actually parsed, where the earlier check had only the number in
            // the end record.
            if (entries.Count > limits.MaxEntries)
                throw new BundleException(bundle, "", $"the archive holds {entries.Count} entries, more than the limit of {limits.MaxEntries}");

            // every check that needs no inflating comes first, so a bomb is refused before any work
            var files = new List<ZipArchiveEntry>();
            // Names are compared exactly, so "a.png" and "A.png" are two different entries.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            long total = 0;
            foreach (var e in entries)
            {
                var name = e.FullName;
                CheckName(name, bundle, limits);
                if (IsLink(e)) throw new BundleException(bundle, Quote(name), "entry is a link; links are not allowed");
                // Folder entries must be empty and are left out of the result.
                if (name.EndsWith('/'))
                {
                    if (e.Length != 0) throw new BundleException(bundle, Quote(name), "a folder entry holds data");
                    continue;
                }
                if (!seen.Add(name)) throw new BundleException(bundle, Quote(name), "entry appears twice");
                long max = name == BundleFormat.ManifestEntry ? limits.MaxManifestSize : limits.MaxEntrySize;
                if (e.Length < 0 || e.Length > max)
                    throw new BundleException(bundle, Quote(name), $"entry declares {e.Length} bytes, more than the limit of {max}");
                // Small entries are exempt from the ratio test. 1,000,000 bytes declared from
                // 1,000 compressed give a ratio of 1000; the Math.Max avoids dividing by zero when
                // the compressed length is 0.
                if (e.Length > limits.RatioCheckFrom)
                {
                    double ratio = (double)e.Length / Math.Max(1, e.CompressedLength);
                    if (ratio > limits.MaxCompressionRatio)
                        throw new BundleException(bundle, Quote(name), $"entry compresses {ratio:0} to 1, more than the limit of {limits.MaxCompressionRatio:0} to 1 (a zip bomb?)");
                }
                // Entries that include turns away count too, so the total limit covers the whole
                // archive. Testing after each addition keeps the sum within one entry of the
                // limit.
                total += e.Length;
                if (total > limits.MaxTotalSize)
                    throw new BundleException(bundle, Quote(name), $"the entries add up to more than the limit of {limits.MaxTotalSize} bytes");
                if (include is null || include(name)) files.Add(e);
            }

            var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long done = 0;
            foreach (var e in files)
            {
                result[e.FullName] = Inflate(e, bundle);
                done += e.Length;
                // If all entries are empty the total is 0, and 1 is reported instead of 0 / 0.
                progress?.Invoke(total == 0 ? 1f : (float)done / total);
            }
            return result;
        }
    }

    /// <summary>Reads exactly the declared size; more or fewer bytes mean a damaged or lying archive.</summary>
    static byte[] Inflate(ZipArchiveEntry e, string bundle)
    {
        // The length comes from the archive, so this must run only after Read has checked it
        // against the limits.
        var buffer = new byte[e.Length];
        try
        {
            using var s = e.Open();
            int read = 0;
            // A single Read may return fewer bytes than asked for, so it repeats until the buffer
            // is full; 0 means the data ended early.
            while (read < buffer.Length)
            {
                int n = s.Read(buffer, read, buffer.Length - read);
                if (n == 0) throw new BundleException(bundle, Quote(e.FullName), $"entry data ends after {read} of {buffer.Length} bytes (truncated archive)");
                read += n;
            }
            // One extra byte is enough to show that the data runs past its declared size, without
            // inflating the rest.
            Span<byte> probe = stackalloc byte[1];
            if (s.Read(probe) != 0) throw new BundleException(bundle, Quote(e.FullName), "entry inflates to more than its declared size");
            if (Crc32(buffer) != e.Crc32)
                throw new BundleException(bundle, Quote(e.FullName), "entry data does not match its checksum (damaged, or its declared size is wrong)");
        }
        catch (BundleException) { throw; }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            // Gives reader failures the same exception type as the checks, with the entry's name,
            // and keeps the cause as inner exception.
            throw new BundleException(bundle, Quote(e.FullName), $"entry data is damaged ({ex.Message})", ex);
        }
        return buffer;
    }

    /// <summary>
    /// Holds the checksum step for each possible byte, so Crc32 needs one lookup per byte instead
    /// of eight shifts.
    /// </summary>
    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Builds the table for zip's CRC-32 in its bit-reversed form, low bit first. Entry 1 becomes
    /// 0xEDB88320 after the first round and ends as 0x77073096 after the eighth.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Starting from all ones and inverting at the end are part of the CRC-32 that zip stores;
    /// leaving out either would make sound entries fail. Empty data gives 0.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Throws for the first rule a name breaks. The empty test must come first, because later ones
    /// index name[0].
    /// </summary>
    internal static void CheckName(string name, string bundle, BundleLimits limits)
    {
        string? problem = null;
        if (name.Length == 0) problem = "empty entry name";
        else if (name.Length > limits.MaxEntryNameLength) problem = "entry name is too long";
        else if (name.Contains('\\')) problem = "entry name contains a backslash";
        else if (name[0] == '/') problem = "entry has an absolute path";
        else if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) problem = "entry has an absolute path (drive letter)";
        else if (name.Any(char.IsControl)) problem = "entry name contains control characters";
        else
        {
            // Only whole parts are compared, so "a..b" passes. "a//b" has an empty middle part and
            // is refused, while "a/" has an empty last part, which marks a folder.
            var parts = name.Split('/');
            for (int i = 0; i < parts.Length; i++)
            {
                var p = parts[i];
                if (p == "..") { problem = "entry path escapes the bundle with \"..\""; break; }
                if (p == ".") { problem = "entry path contains \".\""; break; }
                if (p.Length == 0 && i != parts.Length - 1) { problem = "entry path has an empty part"; break; }
            }
        }
        if (problem is not null) throw new BundleException(bundle, Quote(name), problem);
    }

    /// <summary>
    /// The entry count in the archive's end record, read before the archive's directory is parsed,
    /// so an archive declaring millions of entries is refused without reading them. Null when the
    /// end record is not found (the archive reader then reports the damage).
    /// </summary>
    static long? DeclaredEntryCount(Stream stream)
    {
        // The fixed part of the end record is 22 bytes and a comment of up to 65,535 may follow,
        // so the last 65,557 bytes are enough to search.
        const int EndRecord = 22;
        long len = stream.Length;
        if (len < EndRecord) return null;
        int tail = (int)Math.Min(len, EndRecord + 0xFFFF);
        var buf = new byte[tail];
        stream.Position = len - tail;
        stream.ReadExactly(buf);
        // Searches backwards from the last place a full record fits, so the reads up to i + 11
        // stay inside the buffer and the signature nearest the end wins.
        for (int i = tail - EndRecord; i >= 0; i--)
        {
            if (buf[i] != 0x50 || buf[i + 1] != 0x4B || buf[i + 2] != 0x05 || buf[i + 3] != 0x06) continue;
            long count = BitConverter.ToUInt16(buf, i + 10);
            // 0xFFFF means the real count is in the zip64 end record, just before
            if (count == 0xFFFF && i >= 20 && buf[i - 20] == 0x50 && buf[i - 19] == 0x4B && buf[i - 18] == 0x06 && buf[i - 17] == 0x07)
            {
                // The zip64 locator takes the 20 bytes before the end record, and its offset 8
                // holds the position of the zip64 record. A value too large for long turns
                // negative and is caught by the next test.
                long at = (long)BitConverter.ToUInt64(buf, i - 12);
                if (at < 0 || at + 56 > len) return long.MaxValue;
                var z = new byte[56];
                stream.Position = at;
                stream.ReadExactly(z);
                // Without the zip64 signature the count is unknown; the largest long makes the
                // limit test in Read refuse the archive.
                if (z[0] != 0x50 || z[1] != 0x4B || z[2] != 0x06 || z[3] != 0x06) return long.MaxValue;
                ulong c64 = BitConverter.ToUInt64(z, 32);
                // Capping before the cast keeps a huge count from turning negative and slipping
                // under the limit.
                return c64 > long.MaxValue ? long.MaxValue : (long)c64;
            }
            return count;
        }
        return null;
    }

    /// <summary>
    /// 0xA000 is the Unix file type of a symbolic link. Attributes of 0xA1FF0000 shift to
    /// 0xFFFFA1FF because the sign is extended, and the mask leaves 0xA000.
    /// </summary>
    static bool IsLink(ZipArchiveEntry e)
    {
        // Unix mode bits live in the high half of the external attributes
        int mode = (e.ExternalAttributes >> 16) & 0xF000;
        return mode == 0xA000;
    }

    /// <summary>
    /// Returns the exception for the caller to throw. The first four bytes decide between a damaged
    /// zip and some other kind of file; a shorter stream, or one that fails to read, counts as not
    /// a zip.
    /// </summary>
    static BundleException NotAnArchive(Stream stream, string bundle, Exception ex)
    {
        bool looksLikeZip = false;
        try
        {
            stream.Position = 0;
            Span<byte> head = stackalloc byte[4];
            looksLikeZip = stream.ReadAtLeast(head, 4, throwOnEndOfStream: false) == 4 && head[0] == 'P' && head[1] == 'K' && head[2] == 3 && head[3] == 4;
        }
        catch (IOException) { }
        return looksLikeZip
            ? new BundleException(bundle, "", $"the archive is truncated or damaged: its directory cannot be read ({ex.Message})", ex)
            : new BundleException(bundle, "", "not a bundle: the file is not a zip archive", ex);
    }

    static string Quote(string name) => $"entry '{name}'";
}
