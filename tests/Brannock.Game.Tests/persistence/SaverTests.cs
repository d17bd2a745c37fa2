/*
 * Exercises the Saver store through its typed setters and getters, its file format and its failure
 * handling. Most tests set values, call Save, call Restart and read again, so that the answer has
 * to come from the file and not from the map in memory. Others stay in memory to pin down
 * conversions, defaults and rounding. Saver is static state, so what one step sets is seen by the
 * next until a restart or reset.
 */
using System.Globalization;
using System.Text;
using Brannock.Engine;
using Brannock.SaveProbe;

namespace Brannock.Game.Tests.Persistence;

public class SaverTests : GameProcessTest
{
    [Fact]
    public void Every_kind_of_value_reads_back_the_same_after_a_restart()
    {
        foreach (var value in ProbeData.Values)
            ProbeData.Write(value);
        Saver.Save();
        Restart();

        // Reading needs the kind as well as the key, because the getter is chosen by kind.
        foreach (var value in ProbeData.Values)
            Assert.Equal(ProbeData.Expected(value), ProbeData.Read(value.Key, value.Kind));
        Assert.Equal(ProbeData.Values.Count + 1, Saver.Data.Count); // the Super takes two entries
    }

    [Fact]
    public void The_file_is_two_lines_of_utf8_without_a_byte_order_mark()
    {
        Saver.Set("PlayerName", "Zoë");
        Saver.Set("Currency", 12);
        Saver.Set("code", "x`y");
        Saver.Save();

        byte[] bytes = File.ReadAllBytes(MainFile);
        Assert.NotEqual(0xEF, bytes[0]);
        // The second constructor argument makes the decoder throw on invalid bytes, so decoding is
        // itself a check that the file is UTF-8.
        string[] lines = new UTF8Encoding(false, true).GetString(bytes).Split('\n');
        // Both lines end in a line feed, so splitting gives a third, empty piece.
        Assert.Equal(3, lines.Length);
        Assert.Equal("", lines[2]);
        Assert.True(int.TryParse(lines[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _));
        // Three entries give a key and a value each, six pieces in all; a grave accent left inside
        // "x`y" would have made seven.
        Assert.Equal(6, lines[1].Split('`').Length);
        Assert.Contains("x-_-_X_-_-y", lines[1], StringComparison.Ordinal);
        // Keys are scrambled in the file, so the plain name must not be found there.
        Assert.DoesNotContain("PlayerName", lines[1], StringComparison.Ordinal);
        Assert.False(File.Exists(MainFile + ".tmp"));
    }

    [Fact]
    public void Every_key_character_survives_scrambling_including_the_one_that_lands_on_the_separator()
    {
        // Single-character keys cover the whole rotation; exactly one of them scrambles onto the
        // grave accent and must be written as code 30.
        for (int c = 32; c <= 125; c++)
            Saver.Set(((char)c).ToString(), "v" + c.ToString(CultureInfo.InvariantCulture));
        Saver.Save();
        Assert.Contains('\u001e', File.ReadAllText(MainFile));
        Restart();

        for (int c = 32; c <= 125; c++)
            Assert.Equal("v" + c.ToString(CultureInfo.InvariantCulture), Saver.Get(((char)c).ToString()));
        // Codes 32 to 125 are 94 characters; a smaller count would mean that two keys had
        // scrambled to the same text.
        Assert.Equal(94, Saver.Data.Count);
    }

    /// <summary>
    /// A value with a line feed or carriage return is read back as "0", while grave accents are
    /// restored, even at the ends. The "after" entry shows that such a value does not shift the
    /// pieces that follow it.
    /// </summary>
    [Theory]
    [InlineData("line\nbreak", "0")]
    [InlineData("carriage\rreturn", "0")]
    [InlineData("`", "`")]
    [InlineData("``lead and trail``", "``lead and trail``")]
    public void Values_with_separators_or_line_breaks_come_back_as_the_format_allows(string written, string read)
    {
        Saver.Set("k", written);
        Saver.Set("after", "still here");
        Saver.Save();
        Restart();

        Assert.Equal(read, Saver.Get("k"));
        Assert.Equal("still here", Saver.Get("after"));
    }

    [Fact]
    public void With_neither_file_every_getter_gives_its_default_and_the_store_opens_on_the_first_set()
    {
        Assert.Equal("", Saver.Get("PlayerName"));
        Assert.Equal(0, Saver.GetInt("Currency"));
        Assert.Equal(0f, Saver.GetFloat("SwipeSensitivity"));
        Assert.False(Saver.GetBoolean("Banned"));
        Assert.Equal(new DateTime(2011, 1, 1, 1, 0, 0), Saver.GetDate("LastPrize"));
        Assert.Null(Saver.GetBytes("blob"));
        Assert.Equal(new Super(0f, 0), Saver.GetSuper("bank"));
        // Reading with no file present leaves the store closed; the first Set is what opens it and
        // marks it as needing a save.
        Assert.False(Saver.isOpen());

        Saver.Set("Currency", 5);
        Assert.True(Saver.isOpen());
        Assert.True(Saver.needsSave());
        Saver.Save();
        Assert.False(Saver.needsSave());
    }

    [Fact]
    public void Setting_an_empty_text_removes_the_key()
    {
        Saver.Set("PlayerName", "Ana");
        Saver.Set("PlayerName", "");
        Assert.False(Saver.HasKey("PlayerName"));
        Saver.Set("code", "c0de");
        // The cast picks the string overload; null removes the key just as empty text does.
        Saver.Set("code", (string?)null);
        Saver.Save();
        Restart();

        Assert.Equal("", Saver.Get("PlayerName"));
        Assert.Equal("", Saver.Get("code"));
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4, and the same holds for
    /// negative values.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(2.6f, 3)]
    [InlineData(-0.4f, 0)]
    public void SetInt_rounds_halves_to_the_even_neighbour(float value, int stored)
    {
        Saver.SetInt("n", value);
        Assert.Equal(stored, Saver.GetInt("n"));
    }

    /// <summary>
    /// Minus one is odd yet reads as false. In C# -1 % 2 is -1, not 1, so a rewrite of the parity
    /// test has to keep negative numbers false.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(-2, false)]
    [InlineData(7777, true)]
    public void A_bool_read_of_an_int_answers_whether_it_is_odd_and_positive(int written, bool read)
    {
        Saver.Set("flag", written);
        Assert.Equal(read, Saver.GetBoolean("flag"));
    }

    /// <summary>
    /// True is stored as an odd number from 100 to 999 and false as an even one. Code that compares
    /// the stored text with a fixed value would therefore break; only the parity carries the
    /// meaning.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bool_is_a_three_digit_carrier_of_its_parity_that_varies_between_writes(bool value)
    {
        var stored = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            Saver.Set("flag", value);
            stored.Add(Saver.Get("flag"));
            int carrier = Saver.GetInt("flag");
            Assert.InRange(carrier, 100, 999);
            Assert.Equal(value ? 1 : 0, carrier % 2);
            Assert.Equal(value, Saver.GetBoolean("flag"));
        }
        // Twenty writes of the same bool must leave at least two different texts.
        Assert.True(stored.Count > 1);
    }

    [Fact]
    public void Dates_are_stored_in_the_en_US_general_form_whatever_the_thread_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German culture writes dates day first and uses a decimal comma, so any formatting
            // that follows the thread's culture would show up here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Saver.Set("LastPrize", new DateTime(2011, 1, 1, 1, 0, 0));
            Saver.Set("NextPrize", new DateTime(2026, 12, 23, 23, 59, 58));
            Saver.Set("LastVideoOffer", new DateTime(2024, 7, 4, 12, 0, 5));
            Saver.SetFloat("SwipeSensitivity", 1.5f);

            Assert.Equal("1/1/2011 1:00:00 AM", Saver.Get("LastPrize"));
            Assert.Equal("12/23/2026 11:59:58 PM", Saver.Get("NextPrize"));
            Assert.Equal("7/4/2024 12:00:05 PM", Saver.Get("LastVideoOffer"));
            Assert.DoesNotContain(",", Saver.Get("SwipeSensitivity"), StringComparison.Ordinal);
            Assert.Equal(new DateTime(2026, 12, 23, 23, 59, 58), Saver.GetDate("NextPrize"));
            Assert.Equal(1.5f, Saver.GetFloat("SwipeSensitivity"));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is put
            // back even when an assertion fails.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The second case is a valid ISO date but not in the stored form, and the third has month 13
    /// and day 45. These fall back to the same default as a missing key.
    /// </summary>
    [Theory]
    [InlineData("not a date")]
    [InlineData("2011-01-01T01:00:00")]
    [InlineData("13/45/2011 1:00:00 AM")]
    public void An_unparsable_date_reads_as_the_first_of_January_2011(string stored)
    {
        Saver.Set("LastPrize", stored);
        Assert.Equal(new DateTime(2011, 1, 1, 1, 0, 0), Saver.GetDate("LastPrize"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(-7f)]
    [InlineData(1e-7f)]
    [InlineData(123456.79f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.PositiveInfinity)]
    public void Floats_round_trip_exactly_through_the_file(float value)
    {
        Saver.SetFloat("f", value);
        Saver.Save();
        Restart();
        // The comparison has no tolerance, so the text form must keep enough digits to restore the
        // same float.
        Assert.Equal(value, Saver.GetFloat("f"));
    }

    /// <summary>
    /// A line feed would break the two-line layout, and the tilde is code 126, one past the last
    /// key character covered by the scrambling test. Refusing them must not stop the valid entry
    /// from being saved.
    /// </summary>
    [Fact]
    public void A_key_the_file_cannot_hold_is_refused_and_the_rest_still_saves()
    {
        Saver.Set("fine", 1);
        Saver.Set("two\nlines", 2);
        Saver.Set("tilde~", 3);
        Saver.Save();
        Restart();

        Assert.Equal(1, Saver.GetInt("fine"));
        Assert.Single(Saver.Data);
    }

    [Fact]
    public void A_save_before_any_read_keeps_the_file_that_is_there()
    {
        Saver.Set("Currency", 250);
        Saver.Save();
        Restart();

        // The store has not been read since the restart, so writing out its empty map here would
        // lose the saved 250. The second restart checks the file itself.
        Saver.Save();
        Assert.Equal(250, Saver.GetInt("Currency"));
        Restart();
        Assert.Equal(250, Saver.GetInt("Currency"));
    }

    [Fact]
    public void A_failed_write_keeps_the_map_and_the_next_save_tries_again()
    {
        Saver.Set("Currency", 7);
        Saver.Save();
        // A directory where the file should be makes the rename fail.
        File.Delete(MainFile);
        Directory.CreateDirectory(MainFile);
        Saver.Set("Currency", 8);

        Saver.Save();
        // The change stays marked as unsaved after the failure, which is what lets the later Save
        // write it without another Set.
        Assert.True(Saver.needsSave());
        Assert.Equal(8, Saver.GetInt("Currency"));

        Assert.Equal(Saver.FailedProblem, Saver.Problem);

        Directory.Delete(MainFile);
        Saver.Save();
        Assert.False(Saver.needsSave());
        // A successful save clears the problem left by the failed one.
        Assert.Null(Saver.Problem);
        Restart();
        Assert.Equal(8, Saver.GetInt("Currency"));
    }

    [Fact]
    public void Debug_logging_names_each_step()
    {
        Saver.ShowDebug = 1;
        Saver.Set("k", "v");
        Saver.Save();
        Saver.Open();

        Assert.True(Log.Contains("Error: "));
        Assert.True(Log.Contains("Saved 1 entries"));
        Assert.True(Log.Contains("Openstuff: "));
        Assert.True(Log.Contains("OPEN0: "));
        // One entry is two pieces, its key and its value.
        Assert.True(Log.Contains("Opening 2 pieces"));
        Assert.True(Log.Contains("Passed Verify"));
    }

    [Fact]
    public void A_reset_puts_the_store_back_to_not_open_and_empty()
    {
        Saver.Set("k", "v");
        Saver.ShowDebug = 1;
        // The value was never saved, and the reset also clears the path and the debug switch.
        Runtime.ResetProcessState();

        Assert.Empty(Saver.Data);
        Assert.False(Saver.isOpen());
        Assert.Equal("", Saver.GetPath());
        Assert.Equal(0, Saver.ShowDebug);
    }
}
