/*
 * Answers device queries with fixed text that a test can replace, so results do not depend on the
 * machine.
 */
using Tessera.Platform;

namespace Tessera.Tests.Support;

public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string DeviceId { get; set; } = "test-device-0001";

    public string Model { get; set; } = "Test Model";

    public string OperatingSystem { get; set; } = "TestOS 1.0";

    public string AppVersion { get; set; } = "1.0.0";

    public string Installation { get; set; } = "";
}
