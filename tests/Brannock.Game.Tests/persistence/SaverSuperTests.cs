/*
 * Checks how Saver stores a Super under two derived keys, the base as a float under "b" and the
 * exponent as an int under "t", and rebuilds it on reading.
 */
namespace Brannock.Game.Tests.Persistence;

public class SaverSuperTests : GameProcessTest
{
    [Fact]
    public void A_super_is_kept_as_a_float_and_an_int_entry_and_survives_a_restart()
    {
        Saver.Set("bank", new Super(4.25f, 57));
        Assert.Equal(4.25f, Saver.GetFloat("bankb"));
        Assert.Equal(57, Saver.GetInt("bankt"));
        Saver.Save();
        Restart();

        Assert.Equal(new Super(4.25f, 57), Saver.GetSuper("bank"));
    }

    [Fact]
    public void Add_accumulates_in_place_starting_from_zero()
    {
        Saver.Add("bank", new Super(999f));
        Saver.Add("bank", new Super(1f));
        var total = Saver.GetSuper("bank");
        // 999 is 9.99 with exponent 2; adding 1 carries it to 1 with exponent 3.
        Assert.Equal(3, total.Tens);
        Assert.Equal("1.00K", total.ToString());
    }

    [Fact]
    public void Entries_written_by_hand_are_normalised_on_reading()
    {
        Saver.SetFloat("bankb", 250f);
        Saver.Set("bankt", 1);
        var value = Saver.GetSuper("bank");
        // 250 with exponent 1 is 2500, which normalises to 2.5 with exponent 3.
        Assert.Equal((2.5f, 3), (value.Base, value.Tens));
    }
}
