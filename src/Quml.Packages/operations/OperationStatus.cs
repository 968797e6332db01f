namespace Quml.Packages;

/// <summary>The state of an asynchronous operation of the package manager.</summary>
public enum OperationStatus
{
    None = 0,
    Processing = 1,
    Succeed = 2,
    Failed = 3,
}
