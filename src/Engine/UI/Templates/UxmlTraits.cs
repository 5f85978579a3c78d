using System.Globalization;
using System.Reflection;

namespace Vantor.Engine.UI;

/// <summary>The attributes of one template element, by name.</summary>
public interface IUxmlAttributes
{
    bool TryGetAttributeValue(string attributeName, out string? value);
}

/// <summary>What the template loader knows while creating an element.</summary>
public readonly record struct CreationContext(VisualTreeAsset? visualTreeAsset, VisualElement? target);

/// <summary>Describes one typed attribute of a custom element: its name and its default.</summary>
public abstract class UxmlAttributeDescription
{
    public string name { get; set; } = "";

    protected bool TryGet(IUxmlAttributes bag, out string value)
    {
        if (bag.TryGetAttributeValue(name, out var v) && v is not null) { value = v; return true; }
        value = "";
        return false;
    }
}

public sealed class UxmlStringAttributeDescription : UxmlAttributeDescription
{
    public string defaultValue { get; set; } = "";
    public string GetValueFromBag(IUxmlAttributes bag, CreationContext cc) => TryGet(bag, out var v) ? v : defaultValue;
}

public sealed class UxmlBoolAttributeDescription : UxmlAttributeDescription
{
    public bool defaultValue { get; set; }

    public bool GetValueFromBag(IUxmlAttributes bag, CreationContext cc)
    {
        if (!TryGet(bag, out var v)) return defaultValue;
        return bool.TryParse(v.Trim(), out var b) ? b : defaultValue;
    }
}

public sealed class UxmlIntAttributeDescription : UxmlAttributeDescription
{
    public int defaultValue { get; set; }

    public int GetValueFromBag(IUxmlAttributes bag, CreationContext cc) =>
        TryGet(bag, out var v) && int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
}

public sealed class UxmlFloatAttributeDescription : UxmlAttributeDescription
{
    public float defaultValue { get; set; }

    public float GetValueFromBag(IUxmlAttributes bag, CreationContext cc) =>
        TryGet(bag, out var v) && float.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
}

public sealed class UxmlEnumAttributeDescription<T> : UxmlAttributeDescription where T : struct, Enum
{
    public T defaultValue { get; set; }

    public T GetValueFromBag(IUxmlAttributes bag, CreationContext cc) =>
        TryGet(bag, out var v) && Enum.TryParse<T>(v.Replace("-", "", StringComparison.Ordinal), true, out var e) ? e : defaultValue;
}

/// <summary>
/// Reads an element's attributes from a template. Custom elements derive from it, read their own attributes in
/// <see cref="Init"/> and call the base, which applies name, class, style and the controls' attributes.
/// </summary>
public class UxmlTraits
{
    public virtual void Init(VisualElement ve, IUxmlAttributes bag, CreationContext cc) { }
}

/// <summary>Creates one element type for the template loader.</summary>
public interface IUxmlFactory
{
    /// <summary>The type name used in templates.</summary>
    string uxmlName { get; }

    /// <summary>The type's full name (namespace and name), also accepted in templates.</summary>
    string uxmlQualifiedName { get; }

    VisualElement Create(IUxmlAttributes bag, CreationContext cc);
}

/// <summary>The factory of an element type with its traits (nest one in a custom element to declare it).</summary>
public class UxmlFactory<TCreatedType, TTraits> : IUxmlFactory where TCreatedType : VisualElement, new() where TTraits : UxmlTraits, new()
{
    private readonly TTraits _traits = new();

    public virtual string uxmlName => typeof(TCreatedType).Name;
    public virtual string uxmlQualifiedName => typeof(TCreatedType).FullName ?? typeof(TCreatedType).Name;

    public virtual VisualElement Create(IUxmlAttributes bag, CreationContext cc)
    {
        var e = new TCreatedType();
        _traits.Init(e, bag, cc);
        return e;
    }
}

public class UxmlFactory<TCreatedType> : UxmlFactory<TCreatedType, UxmlTraits> where TCreatedType : VisualElement, new();

/// <summary>The element types templates can name: the built-in controls and every factory declared in code.</summary>
public static class UxmlFactories
{
    private static readonly Dictionary<string, IUxmlFactory> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly object Gate = new();

    static UxmlFactories()
    {
        Register(new UxmlFactory<VisualElement>());
        Register(new UxmlFactory<Label>());
        Register(new UxmlFactory<Button>());
        Register(new UxmlFactory<Image>());
        Register(new UxmlFactory<ScrollView>());
        Register(new UxmlFactory<Toggle>());
        Register(new UxmlFactory<RadioButton>());
        Register(new UxmlFactory<RadioButtonGroup>());
        Register(new UxmlFactory<TextField>());
        Register(new UxmlFactory<ProgressBar>());
        Register(new UxmlFactory<GroupBox>());
        Register(new UxmlFactory<Box>());
        Register(new UxmlFactory<TemplateContainer>());
    }

    public static void Register(IUxmlFactory factory)
    {
        lock (Gate)
        {
            ByName[factory.uxmlName] = factory;
            ByName[factory.uxmlQualifiedName] = factory;
        }
    }

    public static void Register<T>() where T : VisualElement, new() => Register(new UxmlFactory<T>());

    public static IUxmlFactory? Find(string typeName)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(typeName, out var f)) return f;
            ScanAssemblies();
            return ByName.TryGetValue(typeName, out f) ? f : null;
        }
    }

    /// <summary>Finds factories nested in element types (the way custom elements declare themselves).</summary>
    private static void ScanAssemblies()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Scanned.Add(asm)) continue;
            var name = asm.GetName().Name ?? "";
            if (name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) ||
                name.StartsWith("xunit", StringComparison.Ordinal) || name.StartsWith("Skia", StringComparison.Ordinal)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(IUxmlFactory).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                if (t.Assembly == typeof(UxmlFactories).Assembly && t.Namespace == typeof(UxmlFactories).Namespace) continue;
                try
                {
                    var f = (IUxmlFactory)Activator.CreateInstance(t)!;
                    if (!ByName.ContainsKey(f.uxmlName)) ByName[f.uxmlName] = f;
                    ByName[f.uxmlQualifiedName] = f;
                }
                catch (TargetInvocationException) { }
            }
        }
    }
}
