using System.Globalization;
using System.Reflection;

namespace Vantor.Engine.Timeline;

/// <summary>
/// On a character: takes the signals of the timelines bound to it and calls the public method the marker names on
/// the first component of this object that has one (with the marker's argument when the method takes one).
/// Reactions added in code take precedence over that lookup.
/// </summary>
public sealed class SignalReceiver : MonoBehaviour
{
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private readonly Dictionary<string, Action<string>> _reactions = new();
    private readonly HashSet<string> _warned = new();

    /// <summary>Signals received so far (the newest last), for tests and the preview's log.</summary>
    public List<string> History { get; } = new();
    public bool KeepHistory { get; set; }

    public void AddReaction(string method, Action<string> reaction) => _reactions[method] = reaction;
    public void RemoveReaction(string method) => _reactions.Remove(method);

    internal void Receive(SignalMarker marker, PlayableDirector from)
    {
        if (KeepHistory) History.Add(marker.method + (marker.arg.Length > 0 ? "(" + marker.arg + ")" : ""));
        if (_reactions.TryGetValue(marker.method, out var reaction)) { reaction(marker.arg); return; }
        foreach (var c in gameObject.components)
        {
            if (c is not MonoBehaviour mb || c == this) continue;
            var method = Find(mb.GetType(), marker.method);
            if (method is null) continue;
            var ps = method.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new[] { Convert(marker.arg, ps[0].ParameterType) };
            try { method.Invoke(mb, args); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            return;
        }
        if (_warned.Add(marker.method))
            Debug.LogWarning("SignalReceiver on " + name + ": no component takes '" + marker.method + "' (from " + from.name + ")");
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .FirstOrDefault(x => x.Name == name && x.GetParameters().Length <= 1);
            MethodCache[(type, name)] = m;
            return m;
        }
    }

    private static object? Convert(string arg, Type type)
    {
        if (type == typeof(string)) return arg;
        if (arg.Length == 0) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsEnum) return Enum.Parse(type, arg, true);
        return System.Convert.ChangeType(arg, type, CultureInfo.InvariantCulture);
    }
}
