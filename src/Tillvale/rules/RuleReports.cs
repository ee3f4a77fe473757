namespace Tillvale.Logic;

/// <summary>The analytics events the rules report; they go through the SDK helpers once those are present.</summary>
internal static class RuleReports
{
    public static void Click(string pos)
    {
    }

    public static void Unlock(string type, string name)
    {
    }
}
