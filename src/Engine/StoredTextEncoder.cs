using System.Text;
using System.Text.Encodings.Web;

namespace Tessera.Engine;

/// <summary>
/// JSON string escaping for texts kept on this machine (stored settings, saved records): the
/// relaxed escaping, and characters beyond the Basic Multilingual Plane (emoji in a picture's
/// name, for example) written as they are instead of as two <c>\u</c> escapes. Every JSON
/// reader, older builds of ours included, reads both forms as the same text.
/// </summary>
public sealed class StoredTextEncoder : JavaScriptEncoder
{
    public static readonly StoredTextEncoder Instance = new();
    static readonly JavaScriptEncoder Relaxed = UnsafeRelaxedJsonEscaping;

    StoredTextEncoder() { }

    public override int MaxOutputCharactersPerInputCharacter => Relaxed.MaxOutputCharactersPerInputCharacter;

    public override bool WillEncode(int unicodeScalar) =>
        unicodeScalar is > 0xFFFF and <= 0x10FFFF ? false : Relaxed.WillEncode(unicodeScalar);

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++)
        {
            char c = text[i];
            if (char.IsSurrogate(c))
            {
                // A whole surrogate pair stays as it is; a lone half is not a character and is
                // written as the replacement character, as the relaxed escaping does.
                if (char.IsHighSurrogate(c) && i + 1 < textLength && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
                return i;
            }
            if (Relaxed.WillEncode(c)) return i;
        }
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        if (unicodeScalar is > 0xFFFF and <= 0x10FFFF)
        {
            numberOfCharactersWritten = 0;
            if (bufferLength < 2) return false;
            var rune = new Rune(unicodeScalar);
            numberOfCharactersWritten = rune.EncodeToUtf16(new Span<char>(buffer, bufferLength));
            return true;
        }
        return Relaxed.TryEncodeUnicodeScalar(unicodeScalar, buffer, bufferLength, out numberOfCharactersWritten);
    }
}
