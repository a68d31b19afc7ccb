namespace Tumblewick.Tests;

/// <summary>The name and identity-number checks of the identity form, on their own.</summary>
[SharesNoState]
public class IdentityCheckTests
{
    [Theory]
    [InlineData("张三", true)]
    [InlineData("欧阳娜娜", true)]
    [InlineData("艾力·买买提", true)]   // the middle dot of transcribed names is not ASCII
    [InlineData("张", false)]
    [InlineData("", false)]
    [InlineData("张3", false)]
    [InlineData("张 三", false)]
    [InlineData("张a", false)]
    [InlineData("Zhang San", false)]
    [InlineData("张三\n", false)]
    public void A_name_passes_with_two_or_more_characters_none_of_them_ASCII(string name, bool ok) =>
        Assert.Equal(ok, ChinaNonagePanel.CheckChinaName(name));

    [Theory]
    [InlineData("110105198001010016", true)]
    [InlineData("110105201205010012", true)]
    [InlineData("11010519491231002x", true)]    // the check character x, lower case
    [InlineData("11010519491231002X", true)]    // and upper case
    [InlineData("110105200802290011", true)]    // 29 February of a leap year
    [InlineData("650102198001010012", true)]
    [InlineData("820000198001010016", true)]
    [InlineData("910000198001010018", true)]
    [InlineData("110105198001010017", false)]   // wrong check digit
    [InlineData("11010519800101001x", false)]   // x where a digit is due
    [InlineData("110105194912310020", false)]   // a digit where x is due
    [InlineData("100105198001010014", false)]   // region 10 is no province
    [InlineData("99010519800101001x", false)]   // nor is 99
    [InlineData("110105200002300015", false)]   // 30 February
    [InlineData("110105200702290014", false)]   // 29 February of a common year
    [InlineData("110105201213010012", false)]   // month 13
    [InlineData("010105198001010012", false)]   // a leading zero: 16 digits' worth
    [InlineData("11010519800101001", false)]    // 17 characters
    [InlineData("1101051980010100160", false)]  // 19 characters
    [InlineData("", false)]
    [InlineData("11010x198001010016", false)]   // x inside the number
    [InlineData("+11010519800101001", false)]   // a sign
    [InlineData(" 11010519800101001", false)]   // a space
    [InlineData("11010519800101001 ", false)]
    [InlineData("１１０１０５１９８００１０１００１６", false)]   // full-width digits
    [InlineData("11010519800101001６", false)]
    public void An_identity_number_passes_with_18_characters_a_province_a_real_birth_date_and_its_check_character(string number, bool ok) =>
        Assert.Equal(ok, ChinaNonagePanel.CheckChinaIDCardNumberFormat(number));
}
