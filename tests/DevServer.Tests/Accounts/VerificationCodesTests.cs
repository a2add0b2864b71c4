/*
 * Checks the life of a verification code: issued for a phone, then ended by use, by age, by wrong
 * tries or by a newer code. The clock is a fake one that moves when a test advances it, so the
 * time limits are exact.
 */
using Microsoft.Extensions.Time.Testing;
using TeloVarin.DevServer.Accounts;
using TeloVarin.DevServer.Tests.Support;

namespace TeloVarin.DevServer.Tests.Accounts;

public class VerificationCodesTests
{
    private const string Phone = "13800001234";

    [Fact]
    public void Codes_are_six_digits_and_end_when_used()
    {
        var codes = new VerificationCodes(new FakeTimeProvider(TestServer.Start));
        string code = codes.Issue(Phone);
        Assert.Matches("^[0-9]{6}$", code);
        Assert.Equal(CodeCheck.Accepted, codes.Check(Phone, code));
        Assert.Equal(CodeCheck.NoCode, codes.Check(Phone, code));
    }

    [Fact]
    public void A_code_is_valid_until_five_minutes_have_passed()
    {
        var clock = new FakeTimeProvider(TestServer.Start);
        var codes = new VerificationCodes(clock);
        string code = codes.Issue(Phone);
        // One second short of the limit the code still works; at exactly five minutes, below, it
        // is expired. That check also removes it, so asking again finds no code.
        clock.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromSeconds(1));
        Assert.Equal(CodeCheck.Accepted, codes.Check(Phone, code));

        code = codes.Issue(Phone);
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(CodeCheck.Expired, codes.Check(Phone, code));
        Assert.Equal(CodeCheck.NoCode, codes.Check(Phone, code));
    }

    [Fact]
    public void The_third_wrong_try_ends_the_code()
    {
        var codes = new VerificationCodes(new FakeTimeProvider(TestServer.Start));
        string code = codes.Issue(Phone);
        // Codes are not known in advance, so the wrong one is picked to differ from whatever was
        // issued.
        string wrong = code == "000000" ? "111111" : "000000";
        Assert.Equal(CodeCheck.Wrong, codes.Check(Phone, wrong));
        Assert.Equal(CodeCheck.Wrong, codes.Check(Phone, wrong));
        Assert.Equal(CodeCheck.WrongAndEnded, codes.Check(Phone, wrong));
        // Even the right code is no use after the third wrong try.
        Assert.Equal(CodeCheck.NoCode, codes.Check(Phone, code));
    }

    [Fact]
    public void A_new_code_replaces_the_old_one_and_codes_are_per_phone()
    {
        var codes = new VerificationCodes(new FakeTimeProvider(TestServer.Start));
        string first = codes.Issue(Phone);
        string other = codes.Issue("13900005678");
        string second = codes.Issue(Phone);
        // Two issued codes can happen to be equal, and then the first would rightly be accepted.
        // When they differ, this check costs one wrong try, which the second code survives.
        if (first != second)
            Assert.NotEqual(CodeCheck.Accepted, codes.Check(Phone, first));
        Assert.Equal(CodeCheck.Accepted, codes.Check(Phone, second));
        Assert.Equal(CodeCheck.Accepted, codes.Check("13900005678", other));
    }
}
