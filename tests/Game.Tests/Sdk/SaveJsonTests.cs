/*
 * Pins down the text that SaveJson writes and how it is read back: member order, the layout of
 * DataLevelSave, and characters that need escaping or cannot be stored. Order and layout are
 * compared as whole strings, so adding, renaming or moving a member of DataLevelSave fails here.
 * The text tests also read the result with a plain JsonSerializer that only has IncludeFields set.
 */
using System.Text.Json;
using Tessera.Game.Core;

namespace Tessera.Game.Tests.Sdk;

public class SaveJsonTests
{
    /// <summary>
    /// Fields and properties alternate here and in Mixed, so a writer that groups the two kinds
    /// gives a different text.
    /// </summary>
    public class MixedBase
    {
        public int first = 1;
        public int Second { get; set; } = 2;
    }

    public sealed class Mixed : MixedBase
    {
        public string third = "c";
        public bool Fourth { get; set; } = true;
        public int fifth = 5;
        /// <summary>
        /// Has no setter: it is written as 5 * 2 = 10, and a text without it can still be read.
        /// </summary>
        public int Computed => fifth * 2;
    }

    [Fact]
    public void Fields_and_properties_are_written_in_declared_order_base_class_first()
    {
        Assert.Equal("{\"first\":1,\"Second\":2,\"third\":\"c\",\"Fourth\":true,\"fifth\":5,\"Computed\":10}", SaveJson.Serialize(new Mixed()));
        // Texts in the order earlier builds wrote read the same.
        var read = SaveJson.Deserialize<Mixed>("{\"Second\":7,\"Fourth\":false,\"first\":6,\"third\":\"x\",\"fifth\":9}")!;
        // Members are matched by name, so their order in the text does not matter when reading.
        Assert.Equal((6, 7, "x", false, 9), (read.first, read.Second, read.third, read.Fourth, read.fifth));
    }

    [Fact]
    public void Saved_level_records_keep_their_stored_member_order()
    {
        // levelFinished is not set here but is still written, as false.
        var text = SaveJson.Serialize(new DataLevelSave { fileName = "a", levelType = 2, levelTargetColorIds = [0, -1], levelCurrentColorIds = [-1, -1] });
        Assert.Equal("{\"fileName\":\"a\",\"levelType\":2,\"levelFinished\":false,\"levelTargetColorIds\":[0,-1],\"levelCurrentColorIds\":[-1,-1]}", text);
    }

    [Theory]
    [InlineData("🍎 apple", "🍎 apple")]                 // beyond the Basic Multilingual Plane: as it is
    [InlineData("café <b> & 'x'", "café <b> & 'x'")]     // relaxed escaping as before
    [InlineData("a\"b\\c\n", "a\\\"b\\\\c\\n")]          // what JSON must escape still is
    public void Texts_are_written_readably_and_read_back_unchanged(string value, string expectedInner)
    {
        var text = SaveJson.Serialize(new DataLevelSave { fileName = value });
        // fileName is the first member, so its escaped form directly follows the opening brace.
        Assert.StartsWith("{\"fileName\":\"" + expectedInner + "\",", text);
        Assert.Equal(value, SaveJson.Deserialize<DataLevelSave>(text)!.fileName);
        // Any plain reader (an older build) reads it as the same text.
        var plain = JsonSerializer.Deserialize<DataLevelSave>(text, new JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal(value, plain.fileName);
    }

    [Fact]
    public void A_lone_surrogate_half_is_saved_as_the_replacement_character_and_pairs_around_it_stay()
    {
        // Built in code: test-case arguments would not carry a lone half through unchanged.
        string apple = char.ConvertFromUtf32(0x1F34E);
        var cases = new (string Value, string Read)[]
        {
            ("a\uD83Db", "a\uFFFDb"),
            ("a\uDC00b", "a\uFFFDb"),
            ("\uD83D", "\uFFFD"),
            ("\uDC00\uD83D", "\uFFFD\uFFFD"),
            (apple + "\uD83D" + apple, apple + "\uFFFD" + apple),
        };
        foreach (var (value, read) in cases)
        {
            var text = SaveJson.Serialize(new DataLevelSave { fileName = value });
            Assert.Equal(read, SaveJson.Deserialize<DataLevelSave>(text)!.fileName);
            Assert.Equal(read, JsonSerializer.Deserialize<DataLevelSave>(text, new JsonSerializerOptions { IncludeFields = true })!.fileName);
            // Dictionary keys are checked as well as values, since the serializer writes them as
            // property names.
            var keyed = SaveJson.Serialize(new Dictionary<string, int> { [value] = 1 });
            Assert.Equal(read, Assert.Single(SaveJson.Deserialize<Dictionary<string, int>>(keyed)!).Key);
        }
    }
}
