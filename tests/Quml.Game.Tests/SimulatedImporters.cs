using System.Runtime.CompilerServices;

namespace Quml.Game.Tests;

/// <summary>The simulated mode in these tests reads models through the packer's importers, as an authoring session does.</summary>
static class SimulatedImporters
{
#pragma warning disable CA2255 // the test assembly's set-up: before any test builds a simulated package
    [ModuleInitializer]
    internal static void Use() => Quml.Packages.EditorSimulateModeHelper.Importers ??= Quml.Importers.AuthoringImporters.Simulated;
#pragma warning restore CA2255
}
