namespace Skyrune.Cloud.Access;

/// <summary>A rules text that cannot be used; the message names the rule path and the fault.</summary>
public sealed class RuleParseException : CloudException
{
    public RuleParseException(string rulePath, string fault)
        : base(400, $"Invalid rules at '{(rulePath.Length == 0 ? "/" : rulePath)}': {fault}")
    {
        RulePath = rulePath;
        Fault = fault;
    }

    public string RulePath { get; }
    public string Fault { get; }
}
