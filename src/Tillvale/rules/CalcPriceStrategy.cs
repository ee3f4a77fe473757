namespace Tillvale.Common;

/// <summary>
/// The revenue factor the market, mail and relax rules scale their gold by. It stays 1 until the
/// breeding rules install their expected-revenue function.
/// </summary>
public class CalcPriceStrategy
{
    private Func<float>? CalcExpectedFuntion;

    public virtual float CalcExpectedRevenue() => CalcExpectedFuntion?.Invoke() ?? 1.0f;

    /// <summary>Installs the revenue function; a later call replaces the earlier one.</summary>
    public void SetCalcExpectedFuntion(Func<float>? func) => CalcExpectedFuntion = func;
}
