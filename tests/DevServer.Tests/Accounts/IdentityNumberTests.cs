using TeloVarin.DevServer.Accounts;

namespace TeloVarin.DevServer.Tests.Accounts;

public class IdentityNumberTests
{
    private static readonly DateOnly Today = new(2026, 3, 1);

    /// <summary>A well-formed number for a birth date and sequence digits, with its check character.</summary>
    internal static string Make(string birth = "19900307", string sequence = "123")
    {
        string first17 = "110105" + birth + sequence;
        return first17 + IdentityNumber.CheckCharFor(first17);
    }

    [Theory]
    [InlineData("11010519491231002X", true)]   // published sample, check character X
    [InlineData("11010519491231002x", true)]   // lower-case x accepted
    [InlineData("110105194912310021", false)]  // wrong check character
    [InlineData("11010519491231002", false)]   // 17 characters
    [InlineData("1101051949123100211", false)] // 19 characters
    [InlineData("1101051949A231002X", false)]  // letter among the digits
    [InlineData("", false)]
    public void Check_character_and_shape(string number, bool valid) =>
        Assert.Equal(valid, IdentityNumber.IsValid(number, Today));

    [Theory]
    [InlineData("19900230")] // no such day
    [InlineData("20270101")] // born after today
    [InlineData("18991231")] // before the first year accepted
    public void Birth_date_must_be_a_real_past_date(string birth) =>
        Assert.False(IdentityNumber.IsValid(Make(birth), Today));

    [Theory]
    [InlineData("123", 1)]
    [InlineData("124", 2)]
    public void Gender_follows_the_parity_of_the_seventeenth_digit(string sequence, int gender)
    {
        string number = Make(sequence: sequence);
        Assert.True(IdentityNumber.IsValid(number, Today));
        Assert.Equal(gender, IdentityNumber.GenderOf(number));
    }
}
