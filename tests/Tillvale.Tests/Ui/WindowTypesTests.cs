/*
 * Checks the table of window types: reflection over WindowName's public static fields proves that
 * each name has an entry, and a few names are compared with their expected type.
 */
using System.Reflection;

namespace Tillvale.Tests.Ui;

public class WindowTypesTests
{
    [Fact]
    public void EveryNamedWindowHasAType()
    {
        // The cast requires these fields to hold strings, so a constant of another type there
        // would break this test.
        var names = typeof(WindowName).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (string)f.GetValue(null)!);
        Assert.All(names, n => Assert.True(WindowTypes.All.ContainsKey(n), n));
    }

    [Theory]
    [InlineData("Market", WindowType.FULL)]
    [InlineData("CowGame", WindowType.FULL)]
    [InlineData("Setting", WindowType.FULL)]
    [InlineData("Offline", WindowType.POPUP)]
    [InlineData("MapUnlock", WindowType.POPUP)]
    [InlineData("AlertDialog", WindowType.DIALOG)]
    [InlineData("RandomEvent", WindowType.DIALOG)]
    public void WindowsHaveTheirChosenType(string name, WindowType type) => Assert.Equal(type, WindowTypes.Of(name));
}
