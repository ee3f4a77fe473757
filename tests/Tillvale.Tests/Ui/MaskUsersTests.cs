/*
 * Runs short scripts of shows and hides against a MaskUsers and reads IsShown and Alpha after each
 * word, so that the states on the way are checked as well as the last.
 */
namespace Tillvale.Tests.Ui;

public class MaskUsersTests
{
    // Words: +tag shows dimmed, +tag~ shows clear, -tag hides. Expected after each word: "off" or the alpha.
    [Theory]
    [InlineData("+devTool +t1~ -devTool -t1", "0.4 0.4 0 off")]
    [InlineData("+t1~ +t1", "0 0.4")]
    [InlineData("+devTool +devTool~", "0.4 0")]
    [InlineData("-ghost +a -ghost", "off 0.4 0.4")]
    public void MaskFollowsItsHolders(string script, string expected)
    {
        var mask = new MaskUsers();
        var seen = new List<string>();
        foreach (var word in script.Split(' '))
        {
            var tag = word[1..].TrimEnd('~');
            // Showing a held tag again replaces its option: +devTool gives 0.4, then +devTool~
            // gives 0, which a dimmed entry left behind would prevent.
            if (word[0] == '+') mask.Show(tag, new MaskOption(word.EndsWith('~')));
            else mask.Hide(tag);
            seen.Add(mask.IsShown ? mask.Alpha.ToString(System.Globalization.CultureInfo.InvariantCulture) : "off");
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void HidingAnUnheldTagChangesNothing()
    {
        var mask = new MaskUsers();
        mask.Show("a", default);
        Assert.False(mask.Hide("b"));
        Assert.Single(mask.Users);
    }
}
