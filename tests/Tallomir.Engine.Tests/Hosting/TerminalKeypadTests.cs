/*
 * Checks how TerminalKeypad finds the keypad_local string of a terminal in compiled terminfo data.
 * Entry builds such data in memory, so a test can choose the format, the string and the size of
 * the table, or cut the result short. The first two tests hand the bytes straight to
 * KeypadLocalOf, and the last one writes them into a temporary folder to cover the lookup by
 * terminal name.
 */
using System.Text;

namespace Tallomir.Engine.Tests.Hosting;

public class TerminalKeypadTests
{
    /// <summary>
    /// Index of the capability in the string table. A table needs at least 89 entries to contain
    /// it.
    /// </summary>
    private const int KeypadLocal = 88;

    /// <summary>A compiled terminfo entry with one string capability set at keypad_local (or none).</summary>
    private static byte[] Entry(short magic, string? keypadLocal, short strings = 120, string names = "test|a test terminal")
    {
        var body = new List<byte>();
        // Keeps the low 16 bits, so -1 is stored as two 0xFF bytes, the mark for an absent string.
        void Short(int v) => body.AddRange(BitConverter.GetBytes((short)v));
        var nameBytes = Encoding.ASCII.GetBytes(names + "\0");
        const int booleans = 2, numbers = 2; // 12 + 21 + 2 is odd: the numbers start one byte later
        // Six shorts make the 12-byte header. Their order is fixed by the format, and the length
        // of the string table follows below as the sixth.
        Short(magic); Short(nameBytes.Length); Short(booleans); Short(numbers); Short(strings);
        var table = keypadLocal == null ? [] : Encoding.ASCII.GetBytes(keypadLocal + "\0");
        Short(table.Length);
        body.AddRange(nameBytes);
        body.AddRange(new byte[booleans]);
        // The numbers must start at an even offset. Here 12 + 21 + 2 = 35, so one zero byte is
        // added; a name one letter longer would need none.
        if (body.Count % 2 == 1) body.Add(0);
        // Magic 0x021E stores numbers in four bytes, the older format in two. A wrong width would
        // shift all that follows.
        body.AddRange(new byte[numbers * (magic == 0x021E ? 4 : 2)]);
        // The one present string starts at offset 0 of the table. With 88 strings the loop ends at
        // index 87 and the capability is left out altogether.
        for (var i = 0; i < strings; i++) Short(i == KeypadLocal && keypadLocal != null ? 0 : -1);
        body.AddRange(table);
        return body.ToArray();
    }

    [Theory]
    [InlineData((short)0x011A, "\u001b[?1l\u001b>", "\u001b[?1l\u001b>")]
    [InlineData((short)0x021E, "\u001b[?1l\u001b>", "\u001b[?1l\u001b>")] // the 32-bit format of newer entries
    [InlineData((short)0x011A, "\u001b>$<5>", "\u001b>")] // a delay for slow terminals is not sent
    [InlineData((short)0x011A, null, null)] // a terminal without the capability
    [InlineData((short)0x7777, "\u001b>", null)] // not a terminfo entry
    public void The_keypad_local_sequence_is_read_from_a_compiled_terminfo_entry(short magic, string? stored, string? expected)
    {
        var sequence = TerminalKeypad.KeypadLocalOf(Entry(magic, stored));
        Assert.Equal(expected, sequence == null ? null : Encoding.ASCII.GetString(sequence));
    }

    [Fact]
    public void Short_or_cut_entries_give_no_sequence()
    {
        Assert.Null(TerminalKeypad.KeypadLocalOf(Entry(0x011A, "\u001b>", strings: KeypadLocal)));
        var whole = Entry(0x011A, "\u001b>");
        // The stored string takes three bytes with its closing zero. Cutting two leaves the escape
        // character alone, while the header still announces three.
        Assert.Null(TerminalKeypad.KeypadLocalOf(whole.AsSpan(0, whole.Length - 2)));
        Assert.Null(TerminalKeypad.KeypadLocalOf([]));
    }

    [Fact]
    public void An_entry_is_found_under_its_first_letter_and_a_name_with_a_path_in_it_is_not_looked_up()
    {
        var folder = Directory.CreateTempSubdirectory("tallomir-terminfo").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "t"));
            File.WriteAllBytes(Path.Combine(folder, "t", "testterm"), Entry(0x011A, "\u001b[?1l"));
            Assert.Equal("\u001b[?1l"u8.ToArray(), TerminalKeypad.Sequence("testterm", [folder]));
            Assert.Null(TerminalKeypad.Sequence("other", [folder]));
            Assert.Null(TerminalKeypad.Sequence("../t/testterm", [folder]));
            // An empty name has no first letter to choose a folder by.
            Assert.Null(TerminalKeypad.Sequence("", [folder]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
