/*
 * Converts between CSV text and objects whose members are found by reflection. Table loads run
 * from LoadObjects through ParseHeader, which maps names to columns, and ParseLineToObject, which
 * passes each cell to MemberSet.SetField; key/value loads and the public SetField reach that same
 * method. ParseString then turns the cell into the member's type, and its FormatException ends the
 * load. Saving covers public instance fields alone, while loading also reaches properties and
 * non-public members. The class keeps no mutable state, as each load builds its own MemberSet.
 */
using System.Collections.Immutable;
using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;
using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>
/// Reads and writes CSV tables of records by member name. A table's first line names the
/// members; the key/value form has one "name,value" line per member. A cell may be quoted
/// to hold commas; quotes inside a quoted cell are kept as written.
/// </summary>
public static class CsvParser
{
    /// <summary>
    /// Tells the trimmer what reflection will reach on a record type; without it a trimmed build
    /// could drop members that are named only in a table.
    /// </summary>
    const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    /// <summary>Characters that make a written value quoted; immutable, as every world shares them.</summary>
    public static readonly ImmutableArray<char> quotedChars = [',', ';'];

    // ---- reading a table ---------------------------------------------------------------------

    public static List<T> LoadObjects<[DynamicallyAccessedMembers(Members)] T>(string filename, bool strict = true) where T : new()
    {
        using var reader = new StreamReader(filename, Encoding.UTF8);
        return LoadObjects<T>(reader, strict);
    }

    /// <summary>
    /// Columns are matched by header name, so their order is free and names without a matching
    /// member are passed over. Empty input gives an empty list. A row that sets no member, such as
    /// a blank line, adds no record. One unreadable cell throws out of the loop, so the caller gets
    /// no rows at all.
    /// </summary>
    public static List<T> LoadObjects<[DynamicallyAccessedMembers(Members)] T>(TextReader rdr, bool strict = true) where T : new()
    {
        var result = new List<T>();
        var headerLine = rdr.ReadLine();
        if (headerLine == null) return result;
        var header = ParseHeader(headerLine);
        var members = MemberSet.Of(typeof(T));
        string? line;
        while ((line = rdr.ReadLine()) != null)
        {
            T obj = new();
            if (ParseLineToObject(line, header, members, ref obj, strict)) result.Add(obj);
        }
        return result;
    }

    /// <summary>Header cells to member names and their column numbers; "#" columns are comments.</summary>
    public static Dictionary<string, int> ParseHeader(string header)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        int column = 0;
        foreach (var cell in EnumerateCsvLine(header))
        {
            // Trimming comes first so that " #note" still counts as a comment column.
            var name = cell.Trim();
            // A repeated name keeps its last column.
            if (!name.StartsWith('#')) map[RemoveSpaces(name)] = column;
            // Comment columns are counted too, because data rows still carry their cells:
            // "id,#note,max hp" gives id 0 and maxhp 2.
            column++;
        }
        return map;
    }

    /// <summary>The cells of one line, from the left; a trailing comma adds no empty cell.</summary>
    public static IEnumerable<string> EnumerateCsvLine(string line)
    {
        // The scanner is a mutable struct, so its position advances in this one local. Cells are
        // produced on demand, and a caller that stops early leaves the rest of the line unscanned.
        var scanner = new CsvLineScanner(line);
        while (scanner.Next(out var cell)) yield return cell;
    }

    /// <summary>
    /// Drops white space inside the text as well as around it, so a heading "max hp" can match a
    /// member maxHp.
    /// </summary>
    public static string RemoveSpaces(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
            if (!char.IsWhiteSpace(ch)) sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>
    /// Returns true once at least one cell has reached a member. A short row is kept whether or not
    /// strict is set: with header "id,name" the row "7" sets id and leaves name as the constructor
    /// made it. Strict only adds the warning.
    /// </summary>
    static bool ParseLineToObject<T>(string line, Dictionary<string, int> header, MemberSet members, ref T obj, bool strict)
    {
        var cells = EnumerateCsvLine(line).ToList();
        // Reflection writes into the box. For a struct T that is a copy, so it has to be unboxed
        // back into obj afterwards; for a class it is the same object.
        object boxed = obj!;
        bool any = false;
        string? warning = null; // one text per line, however many columns it lacks
        foreach (var (name, column) in header)
        {
            if (column < cells.Count)
            {
                if (members.SetField(name, cells[column], boxed)) any = true;
            }
            else if (strict)
            {
                // The text is built at the first missing column and reused, but it is logged for
                // each missing column.
                warning ??= string.Format("CsvUtil: error parsing line '{0}': not enough fields", line);
                Log.Warning(warning);
            }
        }
        obj = (T)boxed;
        return any;
    }

    // ---- reading one record --------------------------------------------------------------------

    public static void LoadObject<[DynamicallyAccessedMembers(Members)] T>(string filename, ref T destObject)
    {
        using var reader = new StreamReader(filename, Encoding.UTF8);
        LoadObject(reader, ref destObject);
    }

    /// <summary>Fills <paramref name="destObject"/> from "name,value" lines; "#" lines are comments.</summary>
    public static void LoadObject<[DynamicallyAccessedMembers(Members)] T>(TextReader rdr, ref T destObject)
    {
        // Null is refused here because this method fills an existing object and creates none.
        ArgumentNullException.ThrowIfNull(destObject);
        var members = MemberSet.Of(typeof(T));
        object boxed = destObject;
        string? line;
        while ((line = rdr.ReadLine()) != null)
        {
            if (line.StartsWith('#')) continue;
            // Cells after the second are ignored: "title,a,b" sets title to "a", so a value
            // holding a comma has to be quoted.
            var cells = EnumerateCsvLine(line).Take(2).ToList();
            // "title," also ends up here, since the trailing comma adds no cell; the member then
            // keeps the value it had.
            if (cells.Count < 2)
            {
                Log.Warning(string.Format("CsvUtil: ignoring line '{0}': not enough fields", line));
                continue;
            }
            // The result is dropped, so a name that matches no member is skipped without a log
            // line.
            members.SetField(RemoveSpaces(cells[0].Trim()), cells[1], boxed);
        }
        // Reached only when every line was readable. After a FormatException a struct caller still
        // has its old value, while a class instance keeps the members set so far.
        destObject = (T)boxed;
    }

    /// <summary>Sets the property and the field of that name (case ignored); false when neither exists.</summary>
    public static bool SetField<[DynamicallyAccessedMembers(Members)] T>(string fieldName, string value, ref T obj)
    {
        object boxed = obj!;
        var found = MemberSet.Of(typeof(T)).SetField(fieldName, value, boxed);
        obj = (T)boxed;
        return found;
    }

    /// <summary>A cell as a value of <paramref name="type"/>: texts as they are, the rest read invariantly.</summary>
    public static object? ParseString(string text, Type type)
    {
        if (type == typeof(string)) return text;
        try
        {
            // Integers are tried first; false means the type is not an integer and the converter
            // decides.
            if (IntegerCell(text, type, out var number)) return number;
            var converter = TypeDescriptor.GetConverter(type);
            return converter.ConvertFromInvariantString(text);
        }
        catch (Exception e)
        {
            // One kind of error for every unreadable cell, naming the cell, for the caller's log line.
            throw new FormatException($"CsvUtil: '{text}' is not a {type.Name}", e);
        }
    }

    // Integer cells are decimal: the component-model converters would also take "0x10" and
    // "#10" as hexadecimal, which no table means and which other readers of the table reject.
    static bool IntegerCell(string text, Type type, out object? value)
    {
        value = null;
        var target = Nullable.GetUnderlyingType(type);
        bool nullable = target != null;
        target ??= type;
        // Type.GetTypeCode reports an enum as its underlying integer type, so without this check a
        // cell holding an enum name would go to int.Parse and fail.
        if (target.IsEnum) return false;
        // Allows surrounding white space and a leading sign, so " -5 " reads as -5; thousands
        // separators are refused.
        const NumberStyles style = NumberStyles.Integer;
        var inv = CultureInfo.InvariantCulture;
        switch (Type.GetTypeCode(target))
        {
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64:
                break;
            default:
                return false;
        }
        // An empty cell is null for a nullable integer. For a plain one it goes on to Parse and
        // fails, as does a value out of range such as "300" for a byte; ParseString wraps both
        // errors.
        if (nullable && string.IsNullOrEmpty(text)) return true;
        value = Type.GetTypeCode(target) switch
        {
            TypeCode.SByte => sbyte.Parse(text, style, inv),
            TypeCode.Byte => byte.Parse(text, style, inv),
            TypeCode.Int16 => short.Parse(text, style, inv),
            TypeCode.UInt16 => ushort.Parse(text, style, inv),
            TypeCode.Int32 => int.Parse(text, style, inv),
            TypeCode.UInt32 => uint.Parse(text, style, inv),
            TypeCode.Int64 => long.Parse(text, style, inv),
            _ => (object)ulong.Parse(text, style, inv),
        };
        return true;
    }

    // ---- writing -------------------------------------------------------------------------------

    public static void SaveObject<[DynamicallyAccessedMembers(Members)] T>(T obj, string filename, FileMode mode = FileMode.Create)
    {
        using var stream = new FileStream(filename, mode, FileAccess.Write);
        using var writer = new StreamWriter(stream, new UTF8Encoding(false));
        SaveObject(obj, writer);
    }

    public static void SaveObject<[DynamicallyAccessedMembers(Members)] T>(T obj, TextWriter w)
    {
        bool first = true;
        foreach (var f in PublicFields(typeof(T)))
        {
            // The line break goes before each line but the first, so the text ends without one.
            if (!first) w.Write(Environment.NewLine);
            first = false;
            w.Write(f.Name);
            w.Write(',');
            w.Write(ValueText(f.GetValue(obj)));
        }
    }

    public static void SaveObjects<[DynamicallyAccessedMembers(Members)] T>(IEnumerable<T> objs, string filename, FileMode mode = FileMode.Create)
    {
        using var stream = new FileStream(filename, mode, FileAccess.Write);
        using var writer = new StreamWriter(stream, new UTF8Encoding(false));
        SaveObjects(objs, writer);
    }

    public static void SaveObjects<[DynamicallyAccessedMembers(Members)] T>(IEnumerable<T> objs, TextWriter w)
    {
        // The same array serves header and rows, which keeps each value under its name.
        var fields = PublicFields(typeof(T));
        WriteHeader(fields, w);
        bool first = true;
        foreach (var o in objs)
        {
            if (!first) w.Write(Environment.NewLine);
            first = false;
            WriteObjectToLine(o, fields, w);
        }
    }

    /// <summary>Appends each record as a new line to the file.</summary>
    public static void SaveObjectsWithoutHeader<[DynamicallyAccessedMembers(Members)] T>(IEnumerable<T> objs, string filename)
    {
        // Expects a file whose header is already written, with fields in the order SaveObjects
        // uses.
        var fields = PublicFields(typeof(T));
        using var stream = new FileStream(filename, FileMode.Append, FileAccess.Write);
        using var writer = new StreamWriter(stream, new UTF8Encoding(false));
        foreach (var o in objs)
        {
            // The break comes first because SaveObjects leaves its last record's line open.
            writer.Write(Environment.NewLine);
            WriteObjectToLine(o, fields, writer);
        }
    }

    static void WriteHeader(FieldInfo[] fields, TextWriter w)
    {
        w.Write(string.Join(",", fields.Select(f => f.Name)));
        w.Write(Environment.NewLine);
    }

    static void WriteObjectToLine<T>(T obj, FieldInfo[] fields, TextWriter w)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) w.Write(',');
            w.Write(ValueText(fields[i].GetValue(obj)));
        }
    }

    // Invariant text so that what is written reads back on any machine; no value writes empty.
    static string ValueText(object? value)
    {
        // Numbers take the invariant form, so 1.5 never becomes "1,5" and splits into two cells.
        var text = value switch
        {
            null => "",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        // Only a comma or semicolon causes quoting: a;b is written as "a;b", and the scanner
        // strips the outer quotes on reading.
        return text.AsSpan().IndexOfAny(quotedChars.AsSpan()) >= 0 ? "\"" + text + "\"" : text;
    }

    /// <summary>
    /// Reflection promises no field order, so sorting by metadata token gives a stable one, which
    /// lets separately written header and rows line up.
    /// </summary>
    static FieldInfo[] PublicFields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>The settable members of a type, looked up once per load.</summary>
    sealed class MemberSet
    {
        readonly PropertyInfo[] _props;
        readonly FieldInfo[] _fields;

        MemberSet(PropertyInfo[] props, FieldInfo[] fields) { _props = props; _fields = fields; }

        public static MemberSet Of([DynamicallyAccessedMembers(Members)] Type t)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
            // Private setters count as writable. Indexers are left out because setting one needs
            // an index.
            var props = t.GetProperties(flags).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0).ToArray();
            // Leaves out readonly fields, constants and the backing fields of auto-properties,
            // whose names contain '<' and whose values are set through the property.
            var fields = t.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral && !f.Name.Contains('<')).ToArray();
            return new MemberSet(props, fields);
        }

        public bool SetField(string name, string value, object target)
        {
            bool found = false;
            // A property and a field may both match, such as Level and level. Both are then set,
            // each from the cell converted to its own type; among several properties, or several
            // fields, the first match wins.
            var prop = Array.Find(_props, p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
            if (prop != null)
            {
                prop.SetValue(target, ParseString(value, prop.PropertyType));
                found = true;
            }
            var field = Array.Find(_fields, f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
            if (field != null)
            {
                field.SetValue(target, ParseString(value, field.FieldType));
                found = true;
            }
            return found;
        }
    }
}
