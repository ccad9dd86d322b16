using System.Runtime.CompilerServices;
using Zorvan.Client.Core;

namespace Zorvan.Desktop.Tests;

internal static class EngineOptionsSetup
{
    /// <summary>Every engine host this assembly makes knows the game's settings folder, fonts and footstep event.</summary>
#pragma warning disable CA2255 // hosts are made all over this assembly; the options must be in place before the first
    [ModuleInitializer]
    internal static void Install() => ClientEngineOptions.Install();
#pragma warning restore CA2255
}
