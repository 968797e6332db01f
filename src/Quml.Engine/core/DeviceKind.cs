/*
 * Classifies the device for EngineOptions, where null means unset.
 */
namespace Quml.Engine;

public enum DeviceKind
{
    /// <summary>
    /// Zero, so default(DeviceKind) gives this.
    /// </summary>
    Unknown,
    Handheld,
    Console,
    Desktop,
}
