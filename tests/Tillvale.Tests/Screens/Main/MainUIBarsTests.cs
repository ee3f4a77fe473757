/*
 * Checks the arithmetic behind the main screen: two countdown bars, the choice of a barrage
 * comment, a barrage item's end position and the control point of a crop's flight. The theories
 * call static functions directly and compare plain return values. The bar tests turn seconds left
 * into a timestamp relative to one constant instant and pass both in, so results don't depend on
 * the clock. Only the barrage test reads the content tables, which it loads first.
 */
namespace Tillvale.Tests.Screens.Main;

public class MainUIBarsTests
{
    private const long Now = 1_767_225_600;

    /// <summary>
    /// The expected value is 1 - left / interval, held at 0 when more time is left than the
    /// interval: 90 of 600 gives 0.85, 200 of 180 gives 0. The 1f in the hidden rows is not
    /// asserted.
    /// </summary>
    public static TheoryData<long, int, bool, float, bool> RelaxCases => new()
    {
        // seconds left (-1: never set), interval, slider shown, value, entry clickable
        { -1, 180, false, 1f, true },
        { 0, 180, false, 1f, true },
        { -30, 180, false, 1f, true },
        { 90, 180, true, 0.5f, false },
        { 180, 180, true, 0f, false },
        { 200, 180, true, 0f, false },
        { 90, 600, true, 0.85f, false },
        { 600, 600, true, 0f, false },
        { 2, 3, true, 1f / 3, false },
    };

    [Theory]
    [MemberData(nameof(RelaxCases))]
    public void The_relax_bar_fills_over_the_configured_interval(long left, int interval, bool shown, float value, bool clickable)
    {
        var next = left == -1 ? 0 : Now + left;
        var state = MainUIBars.Relax(next, Now, interval);
        Assert.Equal(shown, state.SliderShown);
        Assert.Equal(clickable, state.EntryClickable);
        if (shown) Assert.Equal(value, state.Value, 4);
    }

    /// <summary>
    /// The values fit (3 - floor(4 * left / interval)) / 4: 149 of 600 is still in the first
    /// quarter and gives 0.75, 150 gives 0.5. Multiplying before dividing matters for an interval
    /// of 3, where 2 left gives floor(8 / 3) = 2 and so 0.25. From a full interval upwards, and for
    /// an interval of 0, the value is null.
    /// </summary>
    public static TheoryData<long, int, bool, float?> MailCases => new()
    {
        // seconds left (-1: none active), interval, hidden, value (null: unchanged)
        { -1, 600, true, 0f },
        { 0, 600, true, 0f },
        { 100, 600, false, 0.75f },
        { 149, 600, false, 0.75f },
        { 150, 600, false, 0.5f },
        { 300, 600, false, 0.25f },
        { 599, 600, false, 0f },
        { 600, 600, false, null },
        { 900, 600, false, null },
        { 1, 3, false, 0.5f },
        { 2, 3, false, 0.25f },
        { 3, 3, false, null },
        { 0, 3, true, 0f },
        { 5, 0, false, null },
    };

    [Theory]
    [MemberData(nameof(MailCases))]
    public void The_mail_bar_steps_in_quarters_of_the_interval(long left, int interval, bool hidden, float? value)
    {
        var active = left == -1 ? 0 : Now + left;
        var state = MainUIBars.Mail(active, Now, interval);
        Assert.Equal(hidden, state.Hidden);
        Assert.Equal(value, state.Value);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.001f, 1)]
    [InlineData(0.5f, 6)]
    [InlineData(0.51f, 7)]
    [InlineData(1f, 12)]
    public void A_barrage_comment_is_the_row_at_the_ceiling_of_the_draw(float r, int id)
    {
        TestContent.EnsureLoaded();
        var table = ConfigManager.AtmosphereTable;
        Assert.Equal(12, table.Count);
        // The id is ceil(r * 12), so 0.51 gives ceil(6.12) = 7. Only a draw of exactly 0 gives id
        // 0, for which an empty text is expected instead of a row.
        var expected = id == 0 ? "" : table[id].Message.ToString();
        Assert.Equal(expected, BarrageMessages.Pick(table, r));
    }

    [Theory]
    [InlineData(1200f, -1675f)]
    [InlineData(50f, -525f)]
    [InlineData(2000f, -2475f)]
    public void A_barrage_item_travels_until_its_comment_has_left_the_screen(float width, float endX) =>
        Assert.Equal(endX, BulletBehavior.EndX(width));

    /// <summary>
    /// The points fit a move from the midpoint towards (end.X, start.Y, 0) by r / 4. In the second
    /// row the midpoint is (-50, -450) and the corner (100, -300), so a quarter of the way is
    /// (-12.5, -412.5). The last row shows Z shrinking too, from 5 to 3.75.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> ControlCases => new()
    {
        // start, end, draw, control point
        { new(-200, -300, 0), new(100, -600, 0), 0f, new(-50, -450, 0) },
        { new(-200, -300, 0), new(100, -600, 0), 1f, new(-12.5f, -412.5f, 0) },
        { new(-200, -300, 0), new(100, -600, 0), 0.5f, new(-31.25f, -431.25f, 0) },
        { new(0, 0, 0), new(0, -500, 0), 1f, new(0, -187.5f, 0) },
        { new(0, 0, 5), new(100, 0, 5), 1f, new(62.5f, 0, 3.75f) },
    };

    [Theory]
    [MemberData(nameof(ControlCases))]
    public void The_crop_curve_leans_from_the_middle_towards_the_end_below_the_start(Vector3 start, Vector3 end, float r, Vector3 control)
    {
        var actual = MainUIView.CropFlightControl(start, end, r);
        Assert.Equal(control.X, actual.X, 3);
        Assert.Equal(control.Y, actual.Y, 3);
        Assert.Equal(control.Z, actual.Z, 3);
    }
}
