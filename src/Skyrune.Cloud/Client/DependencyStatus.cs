namespace Skyrune.Cloud.Client;

/// <summary>What the start-up check found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableMissing,
    UnavailableInvalid,
    UnavailableOther,
}
