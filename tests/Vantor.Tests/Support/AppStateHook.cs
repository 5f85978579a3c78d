using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Vantor.Tests;

/// <summary>Every runtime a test starts forgets the application's process-wide state, as a run of the application does.</summary>
internal static class AppStateHook
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the test assembly is the application here: every runtime it starts resets the application's statics")]
    internal static void Install() => AppState.Install();
}
