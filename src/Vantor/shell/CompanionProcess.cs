using System.Diagnostics;
using Debug = Vantor.Engine.Debug;
using System.Text;
using Vantor.Engine;

namespace _Halden_
{
    /// <summary>
    /// The desktop counterpart of starting the companion's intent: runs the companion program with the action,
    /// package and string extra on its command line. While any companion it started is running the application
    /// holds the "companion" reason to pause; the last one to exit releases it, on the main thread. Restoring a
    /// minimised window meanwhile does not resume the application.
    /// </summary>
    internal static class CompanionProcess
    {
        public const string CompanionCommandKey = "CompanionCommand";

        /// <summary>The reason to pause that a running companion holds.</summary>
        public const string PauseReason = "companion";
        public const string AppDirPlaceholder = "{appdir}";

        private static int _running;

        /// <summary>How many companions started by this process are still running.</summary>
        public static int Running => _running;

        /// <summary>
        /// Starts the companion. The program and its leading arguments come from the setting; the content is one
        /// argument of its own, never parsed by a shell, whatever characters it holds. False, with what went wrong
        /// in <paramref name="problem"/>, when no companion runs.
        /// </summary>
        public static bool Start(string action, string package, string key, string value, out string problem)
        {
            var command = ResolveCommand(Settings.Get(CompanionCommandKey, ""));
            if (command is null)
            {
                problem = "no companion program was found beside the application (setting " + CompanionCommandKey + ")";
                Debug.LogError("Cannot open content \"" + value + "\": no companion program found (set " + CompanionCommandKey + ")");
                return false;
            }

            var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false };
            foreach (var arg in command.Skip(1)) psi.ArgumentList.Add(arg);
            psi.ArgumentList.Add("--action");
            psi.ArgumentList.Add(action);
            psi.ArgumentList.Add("--package");
            psi.ArgumentList.Add(package);
            psi.ArgumentList.Add("--extra");
            psi.ArgumentList.Add(key + "=" + value);

            var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
            // An exit after this runtime ended (a test, a run) is dropped rather than resuming the next one.
            var runtime = MainThread.Runtime;
            process.Exited += (_, _) => MainThread.Post(runtime, () => Exited(process));
            try
            {
                if (!process.Start()) throw new InvalidOperationException("the process did not start");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                process.Dispose();
                // the system's own words for why (not found, not executable), without the runtime's wrapping
                var reason = e is System.ComponentModel.Win32Exception w ? new System.ComponentModel.Win32Exception(w.NativeErrorCode).Message : e.Message;
                problem = "the companion program " + command[0] + " could not be started (" + reason + ")";
                Debug.LogError("Could not start the companion " + command[0] + ": " + e.Message);
                return false;
            }
            problem = "";
            _running++;
            Debug.Log("Started the companion (" + command[0] + ") with " + key + "=" + value);
            EngineLoop.Services.Pause.Hold(PauseReason);
            return true;
        }

        private static void Exited(Process process)
        {
            var code = process.ExitCode;
            process.Dispose();
            Debug.Log("The companion exited with code " + code);
            if (_running > 0) _running--;
            if (_running == 0) EngineLoop.Services.Pause.Release(PauseReason);
        }

        /// <summary>
        /// The program and leading arguments of <paramref name="setting"/> (blank-separated; double quotes keep
        /// blanks inside one argument; "{appdir}" is the application's folder). An empty setting means the
        /// companion built beside the application. Null when there is none.
        /// </summary>
        internal static List<string>? ResolveCommand(string setting)
        {
            var appDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
            if (!string.IsNullOrWhiteSpace(setting))
            {
                var parts = Split(setting.Replace(AppDirPlaceholder, appDir, StringComparison.Ordinal));
                return parts.Count > 0 ? parts : null;
            }
            var native = Path.Combine(appDir, OperatingSystem.IsWindows() ? "Vantor.Companion.exe" : "Vantor.Companion");
            if (File.Exists(native)) return new List<string> { native };
            var dll = Path.Combine(appDir, "Vantor.Companion.dll");
            if (File.Exists(dll)) return new List<string> { "dotnet", dll };
            return null;
        }

        internal static List<string> Split(string text)
        {
            var parts = new List<string>();
            var current = new StringBuilder();
            var quoted = false;
            var any = false;
            foreach (var c in text)
            {
                if (c == '"')
                {
                    quoted = !quoted;
                    any = true;
                }
                else if (char.IsWhiteSpace(c) && !quoted)
                {
                    if (any) parts.Add(current.ToString());
                    current.Clear();
                    any = false;
                }
                else
                {
                    current.Append(c);
                    any = true;
                }
            }
            if (any) parts.Add(current.ToString());
            return parts;
        }
    }
}
