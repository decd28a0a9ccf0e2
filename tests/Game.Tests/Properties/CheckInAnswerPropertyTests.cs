using CsCheck;
using MoxlenSDK;

namespace Tessera.Game.Tests.Properties;

/// <summary>Check-in answers of any text: the flags change only as far as the answer reads, and nothing escapes.</summary>
public sealed class CheckInAnswerPropertyTests
{
    // Member values and whether they read as a 32-bit integer.
    static readonly Gen<(string Json, int? Value)> Flag = Gen.OneOf<(string, int?)>(
        ("0", 0), ("1", 1), ("2", 2), ("-1", -1), ("2147483647", 2147483647), ("-0", 0),
        ("2147483648", null), ("1.0", null), ("1e0", null), ("\"1\"", null), ("true", null), ("null", null), ("{}", null), ("[1]", null));

    static readonly Gen<string> Extra = Gen.OneOf("\"x\":1", "\"is_hit_\":1", "\"IS_HIT\":0", "\"nested\":{\"is_hit\":0}", "\"list\":[1,2,{}]", "\"s\":\"\\u0041\"");

    // An answer built member by member, in any order, with a member sometimes left out.
    static readonly Gen<(string Text, int? Hit, int? Teu, bool HasHit, bool HasTeu)> Answers =
        Gen.Select(Flag, Flag, Gen.Bool, Gen.Bool, Extra.Array[0, 3], Gen.Int[0, 5], (hit, teu, hasHit, hasTeu, extra, order) =>
        {
            var members = new List<string>(extra);
            if (hasHit) members.Insert(Math.Min(order, members.Count), "\"is_hit\":" + hit.Json);
            if (hasTeu) members.Insert(Math.Min(order / 2, members.Count), "\"is_teu\":" + teu.Json);
            return ("{" + string.Join(",", members) + "}", hasHit ? hit.Value : null, hasTeu ? teu.Value : null, hasHit, hasTeu);
        });

    [Fact]
    public void A_well_formed_answer_sets_the_flags_it_can_read_and_stops_at_the_first_it_cannot() =>
        PropertyRuns.Check(Answers, a =>
        {
            using var w = TestWorlds.InMemory();
            using var _ = w.Enter();
            var dog = WatchDog.Instance!;
            bool answered = dog.TakeAnswer(a.Text);
            Assert.Equal(a.Hit != null && a.Teu != null, answered);
            Assert.Equal(answered, dog.isInit);
            Assert.Equal(a.Hit == null ? true : a.Hit == 1, dog.isDog); // restricted until an answer says otherwise
            Assert.Equal(a.Hit != null && a.Teu == 1, dog.isTeu);
        }, 3000, a => a.Text);

    // Damage of every kind: cut, a character changed, inserted or dropped, deep nesting, other documents.
    static readonly Gen<string> Damaged =
        Gen.Select(Answers, Gen.Int[0, 5], Gen.Int[0, 1000], Gen.Char["{}[]\",:0123456789-.e \\\u0000tfn"], (a, how, at, ch) =>
        {
            var t = a.Text;
            int i = t.Length == 0 ? 0 : at % t.Length;
            return how switch
            {
                0 => t[..i],
                1 => t.Remove(i, 1).Insert(i, ch.ToString()),
                2 => t.Insert(i, ch.ToString()),
                3 => t.Remove(i, 1),
                4 => new string('[', 70 + at % 1000) + t,
                _ => at % 3 == 0 ? "[" + t + "]" : at % 3 == 1 ? "\"" + t + "\"" : "",
            };
        });

    [Fact]
    public void A_damaged_answer_ends_quietly_with_a_log_line_and_counts_as_answered_only_when_both_flags_read() =>
        PropertyRuns.Check(Damaged, text =>
        {
            using var w = TestWorlds.InMemory();
            using var _ = w.Enter();
            var dog = WatchDog.Instance!;
            bool answered = dog.TakeAnswer(text);
            Assert.Equal(answered, dog.isInit);
            if (!answered) Assert.False(dog.isTeu);
            // Every refusal says why in the SDK log.
            if (!answered) Assert.Contains(w.Log.Entries, e => e.Text.StartsWith("[MoxlenSDK]:WatchDog answer", StringComparison.Ordinal));
            // One line per answer, however long or deep the text, and never the whole of a long one.
            var lines = w.Log.Entries.Where(e => e.Text.StartsWith("[MoxlenSDK]:WatchDog", StringComparison.Ordinal)).ToList();
            Assert.Single(lines);
            Assert.InRange(lines[0].Text.Length, 0, 600 + (text.Length > 200 ? 0 : text.Length));
        }, 3000);
}
