using CsCheck;

namespace Tessera.Game.Tests.Properties;

/// <summary>
/// How many cases a property test draws: a few thousand by default so the suite stays fast;
/// TESSERA_PROPERTY_ITERATIONS sets another count for a longer hunt. A failure prints the
/// seed of its smallest case; CsCheck_Seed set to it replays that case.
/// </summary>
internal static class PropertyRuns
{
    public const string IterationsVariable = "TESSERA_PROPERTY_ITERATIONS";

    public static long Iterations(long ciDefault) =>
        long.TryParse(Environment.GetEnvironmentVariable(IterationsVariable), out var n) && n > 0 ? n : ciDefault;

    /// <summary>Runs <paramref name="property"/> on drawn cases on one thread (the machine is shared, and worlds are per thread).</summary>
    public static void Check<T>(Gen<T> gen, Action<T> property, long ciDefault, Func<T, string>? print = null) =>
        gen.Sample(property, iter: Iterations(ciDefault), threads: 1, print: print);

    /// <summary>Text drawn from <paramref name="alphabet"/>, each character equally likely.</summary>
    public static Gen<string> Text(string alphabet, int min, int max) =>
        Gen.Char[alphabet].Array[min, max].Select(a => new string(a));

    /// <summary>Text of pieces, each drawn whole: separators, quotes and words mixed as real lines mix them.</summary>
    public static Gen<string> Pieces(int min, int max, params string[] pieces) =>
        Gen.OneOf(pieces).Array[min, max].Select(a => string.Concat(a));
}
