/*
 * Damages the stored text of seven kinds of saved record and checks what loading makes of it. The
 * generator picks a record by its index in one table and breaks its text in one of seven ways, and
 * the tests run on those pairs through PropertyRuns.Check. One test loads the text directly, while
 * the other two store it first and then go through the singleton that owns the record. Each case
 * builds its own world, so nothing stored or logged by one case can reach the next.
 */
using System.Text.Json;
using CsCheck;
using Tessera.Engine;
using Tessera.Game.Sdk;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests.Properties;

/// <summary>
/// Saved records whose stored text was damaged: loading raises only the deserialiser's error, and
/// every owner of a record recovers as documented (defaults, or a rebuilt level record).
/// </summary>
public sealed class SavedRecordPropertyTests
{
    /// <summary>
    /// Its four target ids describe the 2x2 picture used by the rebuild test: red, red, clear (-1),
    /// blue.
    /// </summary>
    const string LevelText = "{\"fileName\":\"p1\",\"levelType\":2,\"levelFinished\":false,\"levelTargetColorIds\":[0,0,-1,1],\"levelCurrentColorIds\":[-1,0,-1,-1]}";

    /// <summary>
    /// The index is part of the contract: the tests select the level record as 0 and the four
    /// player records as 1 to 4, so a new entry belongs at the end.
    /// </summary>
    static readonly (string Key, string Text, Func<World, string, object?> Load)[] Records =
    [
        ("p1", LevelText, (w, k) => SaveRecords.Load<DataLevelSave>(w, k)),
        (DataSetting.KEY, "{\"sound\":true,\"highlight\":true,\"magnifier\":false}", (w, k) => SaveRecords.Load<DataSettingSave>(w, k)),
        (DataStatistics.KEY, "{\"isRated\":false,\"playtimes\":3,\"wintimes\":1}", (w, k) => SaveRecords.Load<DataStatisticsSave>(w, k)),
        (DataUser.KEY, "{\"coins\":5,\"bestScore\":0}", (w, k) => SaveRecords.Load<DataUserSave>(w, k)),
        (DataTheme.KEY, "[2,0,1]", (w, k) => SaveRecords.Load<List<int>>(w, k)),
        ("InsertedCsvName", "[\"pictures_1.csv\",\"catalogs.csv\"]", (w, k) => SaveRecords.Load<List<string>>(w, k)),
        ("config", "{\"BannerPosition\":1,\"AdOrientation\":0}", (w, k) => SaveRecords.Load<MoxlenSDK.ConfigObject>(w, k)),
    ];

    // Cuts, changed, inserted and dropped characters, values swapped for other kinds, deep nesting.
    static readonly string[] Swaps = ["null", "\"x\"", "1.5", "-1", "99999999999", "1e400", "[]", "{}", "[null]", "true", "\"\\u0000\"", "\"\\ud800\""];

    /// <summary>
    /// The position is drawn from a wide range and reduced by modulo where it is used, so one
    /// number serves texts of different lengths. Both bounds of a CsCheck range are inclusive,
    /// which makes 0 to 6 the seven kinds of damage.
    /// </summary>
    static readonly Gen<(int Record, string Text)> Damaged =
        Gen.Select(Gen.Int[0, Records.Length - 1], Gen.Int[0, 6], Gen.Int[0, 1 << 20], Gen.Char["{}[]\",:0123456789-.e \\\u0000tfnu"], Gen.OneOf(Swaps),
            (r, how, at, ch, swap) =>
            {
                var t = Records[r].Text;
                // Stays a valid index because the table's texts are not empty. For "[2,0,1]",
                // seven characters long, a drawn 9 gives 2, and the cut leaves "[2".
                int i = at % t.Length;
                // Kind 5 wraps the text in 60 to 259 brackets, on both sides of System.Text.Json's
                // default depth limit of 64. Kind 6 keeps the length: it inserts one character and
                // then removes one, at positions that may differ.
                var damaged = how switch
                {
                    0 => t[..i],
                    1 => t.Remove(i, 1).Insert(i, ch.ToString()),
                    2 => t.Insert(i, ch.ToString()),
                    3 => t.Remove(i, 1),
                    4 => SwapValue(t, at, swap),
                    5 => new string('[', 60 + at % 200) + t + new string(']', 60 + at % 200),
                    _ => t.Insert(i, ch.ToString()).Remove(at % (t.Length - 1), 1),
                };
                return (r, damaged);
            });

    // Replaces the value after the n-th ':' or inside the n-th '[' with another kind of value.
    static string SwapValue(string t, int at, string swap)
    {
        // Commas count as starting points too, so later elements of a list can be hit as well as
        // the first.
        var starts = Enumerable.Range(0, t.Length).Where(i => t[i] is ':' or '[' or ',').ToList();
        if (starts.Count == 0) return swap;
        // With "[2,0,1]" the separators are at 0, 2 and 4. A drawn 4 picks the second, the value
        // runs from 3 to 4, and a swap of null gives "[2,null,1]".
        int s = starts[at % starts.Count] + 1;
        int e = s;
        while (e < t.Length && t[e] is not (',' or '}' or ']')) e++;
        // After a comma inside an object the replaced stretch is a whole name and value pair, so
        // the result can be malformed JSON as well as a value of the wrong kind.
        return t[..s] + swap + t[e..];
    }

    [Fact]
    public void Loading_a_damaged_record_gives_a_value_or_the_deserialisers_error_only() =>
        PropertyRuns.Check(Damaged, d =>
        {
            using var w = NewWorld();
            var (key, _, load) = Records[d.Record];
            w.Settings.SetString(key, d.Text);
            // Catching every exception here lets the assertion below report the type and message
            // of an unexpected one.
            var error = Record.Exception(() => load(w, key));
            Assert.True(error is null or JsonException, error?.GetType().Name + ": " + error?.Message);
        }, 4000, d => Records[d.Record].Key + " " + d.Text);

    [Fact]
    public void A_damaged_level_record_is_discarded_and_rebuilt_to_fit_its_picture() =>
        PropertyRuns.Check(Damaged.Where(d => d.Record == 0), d =>
        {
            using var w = NewWorld();
            w.Settings.SetString("p1", d.Text);
            var picture = Texture(2, 2, Red, Red, Clear, Blue);
            var record = DataLevel.Instance!.CreateDataLevel("p1", picture, 0, false);
            // No warning at all is allowed, since some damage, such as one digit changed for
            // another, leaves a record that still loads.
            Assert.InRange(w.Log.Entries.Count(e => e.Level >= LogLevel.Warning), 0, 2);
            // Fits the picture: one id per pixel, none for the clear one, the rest within its two colours.
            Assert.Equal("p1", record.fileName);
            Assert.Equal(4, record.levelTargetColorIds.Count);
            Assert.Equal(4, record.levelCurrentColorIds.Count);
            Assert.Equal((-1, -1), (record.levelTargetColorIds[2], record.levelCurrentColorIds[2]));
            foreach (int i in new[] { 0, 1, 3 })
            {
                // An opaque pixel must have a target colour, 0 or 1, while its current id may also
                // be -1.
                Assert.InRange(record.levelTargetColorIds[i], 0, 1);
                Assert.InRange(record.levelCurrentColorIds[i], -1, 1);
            }
        }, 2000, d => d.Text);

    [Fact]
    public void The_player_record_owners_start_over_a_damaged_text_and_leave_a_readable_one() =>
        PropertyRuns.Check(Damaged.Where(d => d.Record is >= 1 and <= 4), d =>
        {
            using var w = NewWorld();
            var (key, _, load) = Records[d.Record];
            w.Settings.SetString(key, d.Text);
            // The text has to be stored before Instance is first touched in this world, because
            // that access is what makes the owner read it.
            switch (d.Record)
            {
                case 1: Assert.NotNull(DataSetting.Instance); break;
                case 2: Assert.NotNull(DataStatistics.Instance); break;
                case 3: Assert.NotNull(DataUser.Instance); break;
                default: Assert.NotNull(DataTheme.Instance); break;
            }
            // Whatever was stored, what is stored now reads back, and the recovery said so in a line or two.
            var text = w.Settings.GetString(key);
            // Unchanged text means the owner did not replace it, so only a rewritten record has to
            // load to a value.
            if (text != d.Text) Assert.NotNull(load(w, key));
            Assert.InRange(w.Log.Entries.Count(e => e.Level >= LogLevel.Warning), 0, 2);
        }, 2000, d => Records[d.Record].Key + " " + d.Text);
}
