/*
 * Turns a typed year, month and day into the number of days up to today. Open reaches the
 * registered panel and shows its first child page, and the page methods activate one child at a
 * time. GenResult reads the three fields and checks the date; a failure shows a message and leaves
 * the page as it is, while a valid date fills the result labels before page three appears.
 */
using System.Globalization;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client;

/// <summary>
/// The three-page panel that turns the date a member joined into the days since, with today's date and
/// the member's name. Its object's three children are the pages in order.
/// </summary>
public sealed class Dangling : Behaviour
{
    public const string MenuName = "Dangling";
    public const string InputErrorText = "请检查输入是否正确";
    public const string RangeErrorText = "请输入正确时间";

    public InputField? startYear;
    public InputField? startMonth;
    public InputField? startDay;
    public Label? resultStart;
    public Label? resultEnd;
    public Label? resultTotal;
    public Label? resultName;
    /// <summary>
    /// Earliest accepted date, itself included.
    /// </summary>
    public DateTime startAge = new(1922, 1, 1);

    /// <summary>The zone whose calendar the dates are read in; the machine's own unless a test sets one.</summary>
    [NotCopied] public TimeZoneInfo timeZone = TimeZoneInfo.Local;

    public static Dangling? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Shows the panel's menu at its opening page.</summary>
    public static void Open()
    {
        if (instance is not { } panel)
            return;
        UIManager.instance?.OpenMenuWithControl(MenuName);
        panel.OpenPage1();
    }

    public void OpenPage1() => ShowPage(0);

    /// <summary>
    /// Entering this page empties the three fields, so a date typed earlier has to be entered
    /// again.
    /// </summary>
    public void OpenPage2()
    {
        ShowPage(1);
        Clear(startYear, "年");
        Clear(startMonth, "月");
        Clear(startDay, "日");
    }

    public void OpenPage3() => ShowPage(2);

    public void GenResult()
    {
        // The clock is read once, so the range check, the printed date and the day count agree
        // even if midnight passes meanwhile.
        var now = TimeZoneInfo.ConvertTime(Engine.WallClock.Now, timeZone);
        var today = now.Date;
        if (!TryReadDate(out var entered))
        {
            MessageShow.ShowText(InputErrorText, MessageIcon.Info);
            return;
        }

        // Both values are at midnight and both ends are allowed: today itself passes and gives 0
        // days, tomorrow is refused.
        if (entered < startAge || entered > today)
        {
            MessageShow.ShowText(RangeErrorText, MessageIcon.Info);
            return;
        }

        SetText(resultStart, string.Format(CultureInfo.InvariantCulture, "入党时间\r\n{0}年\r\n{1}月\r\n{2}日", entered.Year, entered.Month, entered.Day));
        SetText(resultEnd, string.Format(CultureInfo.InvariantCulture, "至今\r\n{0}年\r\n{1}月\r\n{2}日", today.Year, today.Month, today.Day));
        // calendar days, so a clock change between the two dates moves nothing
        SetText(resultTotal, string.Format(CultureInfo.InvariantCulture, "{0}<size=65>天</size>", DaysBetween(entered, today)));
        SetText(resultName, string.Format(CultureInfo.InvariantCulture, "党员：{0}", GameNet.instance?.playerName ?? string.Empty));
        OpenPage3();
    }

    /// <summary>
    /// Subtracts day numbers, ignoring the time of day: 28 February 2024 to 1 March 2024 gives 2,
    /// because of the leap day. The result is negative if the first date is the later one.
    /// </summary>
    public static int DaysBetween(DateTime from, DateTime to) =>
        DateOnly.FromDateTime(to).DayNumber - DateOnly.FromDateTime(from).DayNumber;

    private bool TryReadDate(out DateTime date)
    {
        date = default;
        if (!TryRead(startYear, out var year) || !TryRead(startMonth, out var month) || !TryRead(startDay, out var day))
            return false;
        // Year and month are tested first because DaysInMonth throws when either is out of range.
        // 29 February 2023 fails on the last test, as that month has 28 days.
        if (year is < 1 or > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
            return false;
        date = new DateTime(year, month, day);
        return true;
    }

    /// <summary>
    /// An unset field yields null text, which fails to parse just as empty text does. Signs and
    /// surrounding spaces are accepted, so -5 parses here and is refused by the range test in
    /// TryReadDate.
    /// </summary>
    private static bool TryRead(InputField? field, out int value) =>
        int.TryParse(field?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private void ShowPage(int index)
    {
        // Pages are found by child position, so reordering this object's children changes which
        // page each method opens.
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.SetActive(i == index);
    }

    private static void Clear(InputField? field, string placeholder)
    {
        if (field is null)
            return;
        field.Text = string.Empty;
        if (field.Placeholder is Label label)
            label.Text = placeholder;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }
}
