namespace Tillvale.Logic.Player.Conditions;

/// <summary>The condition id under which the condition factory finds the class.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class ConditionAttribute : Attribute
{
    public string Id;

    public ConditionAttribute(string id) => Id = id;
}
