/*
 * Builds a dictionary of settings from a file that SettingsStore has judged damaged, for it to
 * write into a replacement. ReadWhatIsLeft copies the file to a temporary directory, queries the
 * copy through SQLite, then hands the copy's raw bytes to PageReader. Both passes add with TryAdd,
 * so the first reading of a key wins and SQLite's answer outranks the page scan. PageReader keeps
 * no state between calls: Rows walks the pages, ReadPage finds the cells, Payload gathers a
 * record's bytes and Decode turns them into an entry or rejects them.
 */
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
    public static Dictionary<string, SettingsStore.Entry> ReadWhatIsLeft(string damagedFile, Logger log)
    {
        var rows = new Dictionary<string, SettingsStore.Entry>(StringComparer.Ordinal);
        // The GUID gives each run its own directory, so a leftover from a failed delete cannot
        // collide with a later copy.
        var work = Path.Combine(Path.GetTempPath(), "tessera-salvage-" + Guid.NewGuid().ToString("N"));
        bool copied = false;
        try
        {
            Directory.CreateDirectory(work);
            var copy = Path.Combine(work, "settings.db");
            File.Copy(damagedFile, copy);
            // Committed rows may still be only in the write-ahead log, and SQLite looks for it
            // under the database's name plus "-wal".
            if (File.Exists(damagedFile + "-wal")) File.Copy(damagedFile + "-wal", copy + "-wal");
            // Set only after both copies succeed; a failure in either leads to the fallback that
            // reads the damaged file's bytes directly.
            copied = true;
            ReadThroughSqlite(copy, rows);
            // After SQLite had its say (it also folds a left-over write-ahead log into the copy).
            foreach (var (key, entry) in PageReader.Rows(File.ReadAllBytes(copy)))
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
                foreach (var (key, entry) in PageReader.Rows(File.ReadAllBytes(damagedFile)))
                    rows.TryAdd(key, entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
            {
                log.Info($"Settings could not be read back from {damagedFile}: {e.Message}");
            }
        }
        return rows;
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

    /// <summary>Decodes rows of three columns (text key, integer kind, text value) straight from b-tree pages.</summary>
    internal static class PageReader
    {
        public static List<(string Key, SettingsStore.Entry Entry)> Rows(byte[] file)
        {
            var found = new List<(string, SettingsStore.Entry)>();
            if (file.Length < 512) return found;
            // The header's two-byte field cannot hold 65536, so the format stores 1 for that size.
            int pageSize = U16(file, 16) == 1 ? 65536 : U16(file, 16);
            // A power of two shares no bit with the number below it (4096 & 4095 is 0). Any other
            // value means a damaged header, and 4096 is tried instead.
            if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) pageSize = 4096;
            // Byte 20 of the header is the space reserved at the end of each page, which holds no
            // cells.
            int usable = pageSize - file[20];
            if (usable < 480) return found;
            // Whole pages only; a partial page at the end of a cut file is dropped.
            int pages = file.Length / pageSize;
            var free = FreePages(file, pageSize, pages);
            for (int p = 1; p <= pages; p++)
            {
                if (free.Contains(p)) continue;
                // An exception ends the reading of this page only; rows already found on it stay
                // in the list.
                try { ReadPage(file, p, pageSize, usable, pages, found); }
                catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException or DecoderFallbackException) { }
            }
            return found;
        }

        /// <summary>
        /// Follows the chain of trunk pages, each holding the next trunk's number, a count and that
        /// many leaf numbers. Add returns false for a page already in the set, which ends a chain
        /// that loops.
        /// </summary>
        static HashSet<int> FreePages(byte[] file, int pageSize, int pages)
        {
            var free = new HashSet<int>();
            long trunk = U32(file, 32);
            while (trunk >= 2 && trunk <= pages && free.Add((int)trunk))
            {
                int at = (int)(trunk - 1) * pageSize;
                long count = U32(file, at + 4);
                // The count may be damaged, so the page size bounds it too: a 4096-byte page has
                // room for 1022 leaf numbers.
                for (int i = 0; i < count && 8 + i * 4 + 4 <= pageSize; i++)
                {
                    long leaf = U32(file, at + 8 + i * 4);
                    if (leaf >= 2 && leaf <= pages) free.Add((int)leaf);
                }
                trunk = U32(file, at);
            }
            return free;
        }

        static void ReadPage(byte[] file, int page, int pageSize, int usable, int pages, List<(string, SettingsStore.Entry)> found)
        {
            int start = (page - 1) * pageSize;
            // Page 1 begins with the 100-byte file header, yet its cell offsets still count from
            // the start of the page.
            int header = start + (page == 1 ? 100 : 0);
            byte type = file[header];
            // The table is WITHOUT ROWID, so SQLite stores it as an index b-tree, whose interior
            // cells carry rows as well as the leaves.
            bool indexLeaf = type == 10, indexInterior = type == 2, tableLeaf = type == 13;
            if (!indexLeaf && !indexInterior && !tableLeaf) return;
            int cells = U16(file, header + 3);
            int pointers = header + (indexInterior ? 12 : 8);
            if (pointers + cells * 2 > start + pageSize) return;
            for (int c = 0; c < cells; c++)
            {
                int cell = start + U16(file, pointers + c * 2);
                // A cell must lie past the pointer array and inside the usable area; a bad pointer
                // costs only its own row.
                if (cell < pointers + cells * 2 || cell >= start + usable) continue;
                // An interior cell starts with a four-byte child page number.
                int at = cell + (indexInterior ? 4 : 0);
                long payload = Varint(file, ref at);
                if (tableLeaf) Varint(file, ref at); // rowid
                // Caps a record at 64 MiB, so a damaged length cannot cause a huge allocation.
                if (payload <= 0 || payload > 64L << 20) continue;
                var bytes = Payload(file, at, (int)payload, tableLeaf, pageSize, usable, pages, start + usable);
                if (bytes != null && Decode(bytes) is { } row) found.Add(row);
            }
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
