using System.Text;
using Microsoft.Data.Sqlite;

namespace Tessera.Engine;

/// <summary>
/// Reads the rows that are still readable from a damaged settings file. First through SQLite,
/// from both ends of the table until a damaged page stops each scan; then page by page from the
/// file's bytes, so rows on intact pages are found even where the pages that lead to them are
/// damaged or cut off. Only cells that live pages point at are read (never the free list), so no
/// deleted row comes back. The damaged file itself is never written: a copy is opened.
/// </summary>
internal static class SettingsSalvage
{
    /// <summary>The rows read back, and how many the file seemed to hold (read or not; at least as many as were read).</summary>
    public sealed record Salvaged(Dictionary<string, SettingsStore.Entry> Rows, int Found);

    /// <summary>
    /// The folder the copies are read in: the shared temporary folder, so it is the player's alone
    /// (a kill can leave the copy of their progress behind there).
    /// </summary>
    internal static void MakeWorkFolder(string work)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(work); // the temporary folder is the user's own there
        else Directory.CreateDirectory(work, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static Salvaged ReadWhatIsLeft(string damagedFile, Logger log)
    {
        var rows = new Dictionary<string, SettingsStore.Entry>(StringComparer.Ordinal);
        var work = Path.Combine(Path.GetTempPath(), "tessera-salvage-" + Guid.NewGuid().ToString("N"));
        bool copied = false;
        int cells = 0;
        try
        {
            MakeWorkFolder(work);
            var copy = Path.Combine(work, "settings.db");
            File.Copy(damagedFile, copy);
            byte[]? walBytes = null;
            if (File.Exists(damagedFile + "-wal"))
            {
                File.Copy(damagedFile + "-wal", copy + "-wal");
                walBytes = File.ReadAllBytes(copy + "-wal");
            }
            copied = true;
            var tail = TrimToWholePages(copy);
            ReadThroughSqlite(copy, rows);
            // After SQLite had its say (it also folds a left-over write-ahead log into the copy),
            // with the cut page back at the end: the rows wholly on it are still there.
            var bytes = File.ReadAllBytes(copy);
            if (tail.PageSize > 0 && bytes.Length % tail.PageSize == 0) bytes = [.. bytes, .. tail.Bytes];
            // A log SQLite could not fold in (the file's header did not let it) still holds the
            // newest state of the pages it wrote: they go over the file's own. It is the log as the
            // damaged file left it, as SQLite may have dropped the copy's as not its own.
            bool newer = false;
            if (walBytes != null && WriteAheadLog.Apply(bytes, walBytes) is { } withLog)
            {
                newer = !withLog.AsSpan().SequenceEqual(bytes);
                bytes = withLog;
            }
            var pages = PageReader.Read(bytes);
            cells = pages.Cells;
            // What SQLite read came from an older state of the file than the log holds (its changes
            // and deletions): the pages with the log's changes in place decide then.
            if (newer && pages.Rows.Count > 0) rows.Clear();
            foreach (var (key, entry) in pages.Rows)
                rows.TryAdd(key, entry);
        }
        catch (Exception e)
        {
            // Whatever stops the reading, the game starts with what was read so far.
            log.Info($"Settings could not all be read back from {damagedFile}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(work, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (!copied)
        {
            // No room for a copy: the pages can still be read from the file itself, which stays untouched.
            try
            {
                var pages = PageReader.Read(File.ReadAllBytes(damagedFile));
                cells = pages.Cells;
                foreach (var (key, entry) in pages.Rows)
                    rows.TryAdd(key, entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
            {
                log.Info($"Settings could not be read back from {damagedFile}: {e.Message}");
            }
        }
        return new Salvaged(rows, Math.Max(rows.Count, cells));
    }

    /// <summary>
    /// Cuts a copy that ends inside a page back to the last whole one: SQLite reads the missing end
    /// of a short page as zeros and would hand out the rows on it with their last bytes zeroed.
    /// </summary>
    /// <returns>The page size and the bytes cut off (none when the copy ends on a whole page).</returns>
    static (int PageSize, byte[] Bytes) TrimToWholePages(string copy)
    {
        using var f = new FileStream(copy, FileMode.Open, FileAccess.ReadWrite);
        var header = new byte[18];
        if (f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return (0, []);
        int size = (header[16] << 8) | header[17];
        if (size == 1) size = 65536;
        if (size < 512 || (size & (size - 1)) != 0 || f.Length % size == 0 || f.Length < size) return (0, []);
        long whole = f.Length / size * size;
        var tail = new byte[f.Length - whole];
        f.Position = whole;
        f.ReadExactly(tail);
        f.SetLength(whole);
        return (size, tail);
    }

    /// <summary>
    /// A failure to open or query adds no error for the caller: rows keeps what was read, and the
    /// page scan still follows.
    /// </summary>
    static void ReadThroughSqlite(string file, Dictionary<string, SettingsStore.Entry> rows)
    {
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 1 }.ToString();
            using var db = new SqliteConnection(cs);
            db.Open();
            using (var cmd = db.CreateCommand())
            {
                // Lets SQLite open a file shorter than its header says (a cut file).
                cmd.CommandText = "PRAGMA writable_schema=ON; PRAGMA cell_size_check=ON;";
                cmd.ExecuteNonQuery();
            }
            // With keys a to z and a damaged page around m, the ascending scan can deliver a to l
            // and the descending one z to n. Keys met by both are added once.
            Scan(db, rows, "ASC");
            Scan(db, rows, "DESC");
        }
        catch (SqliteException) { }
    }

    static void Scan(SqliteConnection db, Dictionary<string, SettingsStore.Entry> rows, string order)
    {
        try
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT key, kind, value FROM settings ORDER BY key " + order;
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (SettingsStore.TryReadRow(r, out var key, out var entry, out _)) rows.TryAdd(key, entry);
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException or OverflowException) { }
    }

    /// <summary>The committed frames of a write-ahead log, laid over the pages of its database file.</summary>
    internal static class WriteAheadLog
    {
        /// <summary>
        /// The file's bytes with every page of the log's committed frames in place (up to its last
        /// commit whose checksums hold, as SQLite reads it), cut or grown to the size that commit
        /// gives; null when the log holds no committed frame.
        /// </summary>
        public static byte[]? Apply(byte[] file, byte[] log)
        {
            if (log.Length < 32) return null;
            uint magic = BigEndian(log, 0);
            if (magic is not (0x377f0682 or 0x377f0683)) return null;
            bool big = magic == 0x377f0683;
            int pageSize = (int)BigEndian(log, 8);
            if (pageSize == 1) pageSize = 65536;
            if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return null;
            uint s0 = 0, s1 = 0;
            Checksum(log, 0, 24, big, ref s0, ref s1);
            if (s0 != BigEndian(log, 24) || s1 != BigEndian(log, 28)) return null;
            uint salt1 = BigEndian(log, 16), salt2 = BigEndian(log, 20);
            var pending = new List<(uint Page, int At)>();
            var committed = new Dictionary<uint, int>();
            uint size = 0;
            for (int at = 32; at + 24 + pageSize <= log.Length; at += 24 + pageSize)
            {
                if (BigEndian(log, at + 8) != salt1 || BigEndian(log, at + 12) != salt2) break;
                Checksum(log, at, 8, big, ref s0, ref s1);
                Checksum(log, at + 24, pageSize, big, ref s0, ref s1);
                if (s0 != BigEndian(log, at + 16) || s1 != BigEndian(log, at + 20)) break;
                uint page = BigEndian(log, at);
                if (page == 0) break;
                pending.Add((page, at + 24));
                uint commit = BigEndian(log, at + 4);
                if (commit == 0) continue;
                foreach (var (p, frame) in pending) committed[p] = frame;
                pending.Clear();
                size = commit;
            }
            if (committed.Count == 0) return null;
            var result = new byte[(long)size * pageSize];
            Array.Copy(file, result, Math.Min(file.Length, result.Length));
            foreach (var (page, frame) in committed)
                if (page <= size) Array.Copy(log, frame, result, (page - 1) * (long)pageSize, pageSize);
            return result;
        }

        static void Checksum(byte[] d, int at, int length, bool bigEndian, ref uint s0, ref uint s1)
        {
            for (int i = at; i + 8 <= at + length; i += 8)
            {
                uint x0 = bigEndian ? BigEndian(d, i) : LittleEndian(d, i);
                uint x1 = bigEndian ? BigEndian(d, i + 4) : LittleEndian(d, i + 4);
                unchecked { s0 += x0 + s1; s1 += x1 + s0; }
            }
        }

        static uint BigEndian(byte[] d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
        static uint LittleEndian(byte[] d, int at) => (uint)(d[at + 3] << 24 | d[at + 2] << 16 | d[at + 1] << 8 | d[at]);
    }

    /// <summary>
    /// Decodes rows of three columns (text key, integer kind, text value) straight from b-tree pages.
    /// The header's page size and reserved bytes are tried first, then every page size SQLite can
    /// write, and the layout that finds the most rows is taken: one damaged byte of the header
    /// must not hide every row. The free list is found by its pages' shape, not by the header's
    /// pointer to it, so that rows on freed pages stay deleted.
    /// </summary>
    internal static class PageReader
    {
        /// <summary>What a read found: the rows, and how many cells of the table's pages there were, read or not.</summary>
        public sealed record Result(List<(string Key, SettingsStore.Entry Entry)> Rows, int Cells);

        public static List<(string Key, SettingsStore.Entry Entry)> Rows(byte[] file) => Read(file).Rows;

        public static Result Read(byte[] file)
        {
            var none = new Result(new List<(string, SettingsStore.Entry)>(), 0);
            if (file.Length < 512) return none;
            int headerSize = U16(file, 16) == 1 ? 65536 : U16(file, 16);
            // A header of ours: the name, a page size SQLite can write, and the fixed payload fractions.
            bool trusted = file.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)
                && headerSize >= 512 && (headerSize & (headerSize - 1)) == 0
                && file[21] == 64 && file[22] == 32 && file[23] == 32
                && headerSize - file[20] >= 480;
            // Where the header is right the first layout finds every row; the others are tried as
            // well, as one wrong byte in it (the page size, the reserved bytes) hides them all.
            var layouts = new List<(int Size, int Reserved)>();
            if (trusted)
            {
                layouts.Add((headerSize, file[20]));
                if (file[20] != 0) layouts.Add((headerSize, 0));
            }
            foreach (var size in new[] { 4096, 1024, 2048, 8192, 512, 16384, 32768, 65536 })
                if (!layouts.Contains((size, 0))) layouts.Add((size, 0));
            Result best = none;
            foreach (var (size, reserved) in layouts)
            {
                if (size > file.Length) continue;
                var found = ReadWith(file, size, reserved, firstPageHasHeader: trusted && size == headerSize);
                if (found.Rows.Count > best.Rows.Count) best = found;
            }
            return best;
        }

        static Result ReadWith(byte[] file, int pageSize, int reserved, bool firstPageHasHeader)
        {
            var found = new List<(string, SettingsStore.Entry)>();
            int usable = pageSize - reserved;
            // A last page cut short still holds the rows that lie wholly before the cut; a row
            // that reaches past it fails to read and is left out.
            int pages = (file.Length + pageSize - 1) / pageSize;
            // Found by shape rather than from the header, whose pointer to it may be damaged too.
            var free = FreePagesByShape(file, pageSize, usable, pages);
            int cells = 0;
            for (int p = 1; p <= pages; p++)
            {
                if (free.Contains(p)) continue;
                // A damaged first page holds the header and the schema, no rows of the table.
                if (p == 1 && !firstPageHasHeader) continue;
                try { cells += ReadPage(file, p, pageSize, usable, pages, found); }
                catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException or DecoderFallbackException) { }
            }
            return new Result(found, cells);
        }

        /// <summary>
        /// The free list: every page shaped like one of its trunks (a next trunk, a count that fits,
        /// that many distinct page numbers in the file) and the pages it lists. Freed pages keep
        /// their old rows, which must not come back. No b-tree page has that shape (its first byte
        /// is its type, which makes a next trunk beyond the file), nor an overflow page of text.
        /// </summary>
        static HashSet<int> FreePagesByShape(byte[] file, int pageSize, int usable, int pages)
        {
            var free = new HashSet<int>();
            var listed = new HashSet<int>();
            for (int p = 2; p <= pages; p++)
            {
                int at = (p - 1) * pageSize;
                if (at + pageSize > file.Length) break; // a page cut short is no trunk to trust
                long next = U32(file, at), count = U32(file, at + 4);
                if (next == 1 || next > pages || count == 0 || count > usable / 4 - 2) continue;
                listed.Clear();
                bool shaped = true;
                for (int i = 0; i < count && shaped; i++)
                {
                    long leaf = U32(file, at + 8 + i * 4);
                    shaped = leaf >= 2 && leaf <= pages && leaf != p && listed.Add((int)leaf);
                }
                if (!shaped) continue;
                free.Add(p);
                free.UnionWith(listed);
            }
            return free;
        }

        /// <summary>Reads the rows of one page into <paramref name="found"/>; how many cells an index page of the table's kind held.</summary>
        static int ReadPage(byte[] file, int page, int pageSize, int usable, int pages, List<(string, SettingsStore.Entry)> found)
        {
            int start = (page - 1) * pageSize;
            int header = start + (page == 1 ? 100 : 0);
            byte type = file[header];
            bool indexLeaf = type == 10, indexInterior = type == 2, tableLeaf = type == 13;
            if (!indexLeaf && !indexInterior && !tableLeaf) return 0;
            int cells = U16(file, header + 3);
            int pointers = header + (indexInterior ? 12 : 8);
            if (pointers + cells * 2 > start + pageSize) return 0;
            int read = 0, counted = 0;
            for (int c = 0; c < cells; c++)
            {
                int cell = start + U16(file, pointers + c * 2);
                if (cell < pointers + cells * 2 || cell >= start + usable) continue;
                counted++;
                int at = cell + (indexInterior ? 4 : 0);
                long payload = Varint(file, ref at);
                if (tableLeaf) Varint(file, ref at); // rowid
                if (payload <= 0 || payload > 64L << 20) continue;
                byte[]? bytes = null;
                try { bytes = Payload(file, at, (int)payload, tableLeaf, pageSize, usable, pages, start + usable); }
                catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException) { }
                if (bytes != null && Decode(bytes) is { } row) { found.Add(row); read++; }
            }
            // The settings table has no rowid, so its rows live on index leaf pages; what other
            // pages hold is counted only where it reads as a row of ours.
            return indexLeaf ? counted : read;
        }

        // The record's bytes: on the page, then along its overflow chain when it is long.
        static byte[]? Payload(byte[] file, int at, int size, bool table, int pageSize, int usable, int pages, int pageEnd)
        {
            // These limits follow SQLite's file format. With 4096 usable bytes, an index cell
            // keeps at most 1002 bytes on its page, and minLocal is 489.
            int maxLocal = table ? usable - 35 : (usable - 12) * 64 / 255 - 23;
            int minLocal = (usable - 12) * 32 / 255 - 23;
            int local = size;
            if (size > maxLocal)
            {
                // Sized so the overflow pages come out full where possible: for 5000 bytes, k is
                // 489 + 4511 % 4092 = 908, leaving exactly 4092 for one page. For 2000 bytes, k is
                // 2000, above 1002, so 489 stay local.
                int k = minLocal + (size - minLocal) % (usable - 4);
                local = k <= maxLocal ? k : minLocal;
            }
            if (at + local > pageEnd) return null;
            var result = new byte[size];
            Array.Copy(file, at, result, 0, local);
            int filled = local;
            long next = local < size ? U32(file, at + local) : 0;
            var seen = new HashSet<long>();
            while (filled < size)
            {
                // A chain that leaves the file or loops drops the whole row instead of returning a
                // partly filled value.
                if (next < 2 || next > pages || !seen.Add(next)) return null;
                int o = (int)(next - 1) * pageSize;
                int n = Math.Min(size - filled, usable - 4);
                Array.Copy(file, o + 4, result, filled, n);
                filled += n;
                next = U32(file, o);
            }
            return result;
        }

        /// <summary>
        /// Throws on invalid bytes instead of substituting characters, so a garbled key or value is
        /// never returned as a setting.
        /// </summary>
        static readonly UTF8Encoding StrictUtf8 = new(false, true);

        /// <summary>
        /// A record is a header (its own size, then one type per column) followed by the column
        /// bytes. For key "vol", kind 1 and value "7", the header is 4, 19, 9, 15 and the body is
        /// the four bytes "vol7".
        /// </summary>
        static (string, SettingsStore.Entry)? Decode(byte[] rec)
        {
            int at = 0;
            long headerSize = Varint(rec, ref at);
            if (headerSize < 4 || headerSize > rec.Length) return null;
            var types = new List<long>();
            while (at < headerSize) types.Add(Varint(rec, ref at));
            if (types.Count != 3 || at != headerSize) return null;
            int body = (int)headerSize;
            // key: text; kind: integer; value: text
            if (types[0] < 13 || types[0] % 2 == 0 || types[2] < 13 || types[2] % 2 == 0) return null;
            // Odd types from 13 up are text of (type - 13) / 2 bytes, so 19 means three.
            int keyLen = (int)((types[0] - 13) / 2);
            // Types 8 and 9 stand for the constants 0 and 1 and take no body bytes. NULL,
            // floating-point and other types give -1 and reject the row.
            int kindLen = types[1] switch { 1 => 1, 2 => 2, 3 => 3, 4 => 4, 5 => 6, 6 => 8, 8 or 9 => 0, _ => -1 };
            int valueLen = (int)((types[2] - 13) / 2);
            // The lengths must account for every byte, which filters out stray data that merely
            // resembles a record.
            if (kindLen < 0 || body + keyLen + kindLen + valueLen != rec.Length) return null;
            string key = StrictUtf8.GetString(rec, body, keyLen);
            long kind = types[1] switch { 8 => 0, 9 => 1, _ => SignedBigEndian(rec, body + keyLen, kindLen) };
            if (kind is < int.MinValue or > int.MaxValue) return null;
            string value = StrictUtf8.GetString(rec, body + keyLen + kindLen, valueLen);
            return (key, new SettingsStore.Entry((SettingsStore.Kind)(int)kind, value));
        }

        /// <summary>
        /// Needs len of at least 1. The first byte carries the sign: FF FE gives -1, then -256 |
        /// 254 = -2.
        /// </summary>
        static long SignedBigEndian(byte[] d, int at, int len)
        {
            long v = (sbyte)d[at];
            for (int i = 1; i < len; i++) v = (v << 8) | d[at + i];
            return v;
        }

        static int U16(byte[] d, int at) => (d[at] << 8) | d[at + 1];
        static long U32(byte[] d, int at) => ((long)d[at] << 24) | ((long)d[at + 1] << 16) | ((long)d[at + 2] << 8) | d[at + 3];

        /// <summary>
        /// Reads seven bits per byte, high bits first, while the top bit is set; a ninth byte gives
        /// all eight. 81 00 is 128. Leaves at just past the number.
        /// </summary>
        static long Varint(byte[] d, ref int at)
        {
            long v = 0;
            for (int i = 0; i < 9; i++)
            {
                byte b = d[at++];
                if (i == 8) return (v << 8) | b;
                v = (v << 7) | (long)(b & 0x7F);
                if ((b & 0x80) == 0) return v;
            }
            return v;
        }
    }
}
