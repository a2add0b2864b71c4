/*
 * Checks the Dangling panel, which takes a year, month and day and shows the number of days from
 * then until today. The wall clock is set to 11 July 2021 and the panel gets its own time zone, so
 * the expected numbers do not depend on the machine. The constructor builds three child pages by
 * hand and wires the panel's fields to them. Tests go through Enter, then read the result labels,
 * the logged toast and which page is active.
 */
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Exhibits;

public sealed class DanglingTests : IDisposable
{
    private readonly TestStage _stage;
    private readonly Dangling _panel;

    public DanglingTests()
    {
        // 2021-07-11, mid-morning in the zone below
        _stage = new TestStage(wallStart: new DateTimeOffset(2021, 7, 11, 9, 30, 0, TimeSpan.FromHours(8)));
        _panel = _stage.Add<Dangling>("Dangling");
        // The order of creation matters: the second page holds the inputs and the third the
        // results, and Pages later reads them by child index.
        var pages = Enumerable.Range(1, 3).Select(i => _stage.Create("Page" + i, _panel.Transform)).ToArray();
        _panel.startYear = Field(pages[1]);
        _panel.startMonth = Field(pages[1]);
        _panel.startDay = Field(pages[1]);
        _panel.resultStart = _stage.Create("Start", pages[2].Transform).AddComponent<Label>();
        _panel.resultEnd = _stage.Create("End", pages[2].Transform).AddComponent<Label>();
        _panel.resultTotal = _stage.Create("Total", pages[2].Transform).AddComponent<Label>();
        _panel.resultName = _stage.Create("Name", pages[2].Transform).AddComponent<Label>();
        _panel.timeZone = TimeZoneInfo.CreateCustomTimeZone("Plus8", TimeSpan.FromHours(8), "Plus8", "Plus8");
    }

    public void Dispose() => _stage.Dispose();

    private InputField Field(SceneObject page)
    {
        var field = UIBuild.InputField("Field", page.Transform, new System.Numerics.Vector2(100, 40));
        return field;
    }

    /// <summary>
    /// Active flags in child order, so [false, true, false] means that the input page is showing.
    /// </summary>
    private bool[] Pages => Enumerable.Range(0, 3).Select(i => _panel.Transform.GetChild(i).SceneObject.ActiveSelf).ToArray();

    private void Enter(string year, string month, string day)
    {
        // The page has to be opened before the fields are filled, because opening it empties them.
        _panel.OpenPage2();
        _panel.startYear!.Text = year;
        _panel.startMonth!.Text = month;
        _panel.startDay!.Text = day;
        _panel.GenResult();
    }

    /// <summary>
    /// Toasts are read back from the log, where their lines start with "MessageShow:".
    /// </summary>
    private string? LastWarning => _stage.Logs.LastOrDefault(l => l.Text.StartsWith("MessageShow:", StringComparison.Ordinal)).Text;

    [Fact]
    public void TheFirstOfJulyGivesTenDaysWithBothDatesAndTheMembersName()
    {
        // The month is entered as "07" but shown as 7, so the labels print the parsed number and
        // not the typed text. From the 1st to the 11th is 10 days: the first day is not counted.
        Enter("2021", "07", "1");
        Assert.Equal("入党时间\r\n2021年\r\n7月\r\n1日", _panel.resultStart!.Text);
        Assert.Equal("至今\r\n2021年\r\n7月\r\n11日", _panel.resultEnd!.Text);
        Assert.Equal("10<size=65>天</size>", _panel.resultTotal!.Text);
        Assert.Equal("党员：", _panel.resultName!.Text);
        Assert.Equal([false, false, true], Pages);
    }

    /// <summary>
    /// The range rows are real dates just outside the limits: 31 December 1921 is one day before
    /// the earliest accepted date, and 12 July 2021 is tomorrow. Rows such as 30 February, month 13
    /// or the letter x form no date and get the other message.
    /// </summary>
    [Theory]
    [InlineData("1921", "12", "31", Dangling.RangeErrorText)]
    [InlineData("2021", "7", "12", Dangling.RangeErrorText)]
    [InlineData("2020", "2", "30", Dangling.InputErrorText)]
    [InlineData("2021", "13", "1", Dangling.InputErrorText)]
    [InlineData("2021", "7", "x", Dangling.InputErrorText)]
    [InlineData("", "7", "1", Dangling.InputErrorText)]
    public void ImpossibleOrOutOfRangeDatesAreToastedAndThePanelStaysOnItsInputs(string year, string month, string day, string toast)
    {
        Enter(year, month, day);
        Assert.EndsWith(toast, LastWarning);
        Assert.Equal([false, true, false], Pages);
        Assert.Equal(string.Empty, _panel.resultTotal!.Text);
    }

    /// <summary>
    /// Both limits are inclusive. From 1 January 1922 to 1 January 2021 is 99 years with 25 leap
    /// days, 36160 days, and 191 more lead to 11 July: 36351. Today itself gives 0.
    /// </summary>
    [Theory]
    [InlineData("1922", "1", "1", 36351)]
    [InlineData("2021", "7", "11", 0)]
    public void TheEarliestDateAndTodayAreAccepted(string year, string month, string day, int days)
    {
        Enter(year, month, day);
        Assert.Equal($"{days}<size=65>天</size>", _panel.resultTotal!.Text);
    }

    [Fact]
    public void DaysAcrossAClockChangeAreCalendarDays()
    {
        // summer time starts on 2021-03-28 in this zone: the night before is an hour short
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        _panel.timeZone = TimeZoneInfo.CreateCustomTimeZone("Summer", TimeSpan.FromHours(1), "Summer", "Summer", "Summer+1", [rule]);
        // Midnight on the 28th was still at +1 and this moment is at +2, so only 23.5 hours lie
        // between them. Dividing elapsed time into whole days would give 0; subtracting calendar
        // dates gives the expected 1.
        _stage.WallClock.Set(new DateTimeOffset(2021, 3, 29, 0, 30, 0, TimeSpan.FromHours(2)));
        Enter("2021", "3", "28");
        Assert.Equal("1<size=65>天</size>", _panel.resultTotal!.Text);
        Assert.Equal("至今\r\n2021年\r\n3月\r\n29日", _panel.resultEnd!.Text);
    }

    [Fact]
    public void OpeningTheInputPageEmptiesTheFieldsAndShowsThePlaceholders()
    {
        Enter("2021", "7", "1");
        // The fields still hold the earlier entry here, so finding them empty proves that opening
        // the page cleared them.
        _panel.OpenPage2();
        Assert.Equal(["", "", ""], new[] { _panel.startYear!, _panel.startMonth!, _panel.startDay! }.Select(f => f.Text));
        Assert.Equal(["年", "月", "日"], new[] { _panel.startYear!, _panel.startMonth!, _panel.startDay! }.Select(f => ((Label)f.Placeholder!).Text));
        _panel.OpenPage1();
        Assert.Equal([true, false, false], Pages);
    }
}
