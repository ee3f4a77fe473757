using System.Globalization;

namespace Tillvale.Conditional;

/// <summary>A condition as data: its parameters only. The service that owns the state decides it.</summary>
public interface ICondition
{
    /// <summary>Reads the parameters from their text form.</summary>
    void Deserialize(string data);

    /// <summary>Display text; <paramref name="briefly"/> asks for the bare values separated by ",".</summary>
    string GetDescription(bool briefly);
}

public class Condition : ICondition
{
    public virtual void Deserialize(string data)
    {
    }

    public virtual string GetDescription(bool briefly) => "";
}

public interface IConditionPersistencer
{
    void Write(string key, int data);

    int Read(string key);
}

public interface IPersistentCondition
{
    IConditionPersistencer Persistencer { set; }
}

/// <summary>Holds once something has happened <see cref="TargetTimes"/> times; counted by its agent.</summary>
public abstract class CounterCondition : Condition, IPersistentCondition
{
    public int TargetTimes = 1;

    /// <summary>When not empty, the count is saved under this key.</summary>
    public string? Id;

    private IConditionPersistencer? _persistencer;
    private Func<int>? _currentTimeFun;

    public IConditionPersistencer Persistencer
    {
        set => _persistencer = value;
    }

    public void SetCurrentTimeFun(Func<int>? func) => _currentTimeFun = func;

    public int CurrentTimes => _currentTimeFun?.Invoke() ?? 0;

    public bool IsPersistent => !string.IsNullOrEmpty(Id);

    public override void Deserialize(string data)
    {
        if (int.TryParse(data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var times))
            TargetTimes = times;
    }

    public void Save()
    {
        if (!string.IsNullOrEmpty(Id)) _persistencer?.Write(Id, CurrentTimes);
    }

    /// <summary>The saved count, 0 when nothing is saved or there is no persistencer.</summary>
    public int Load() => string.IsNullOrEmpty(Id) || _persistencer is null ? 0 : _persistencer.Read(Id);
}
