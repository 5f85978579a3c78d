/*
 * Reads UXML text once into a tree of plain nodes, then builds live elements from those nodes as
 * often as asked. Parse fills _roots and _templates through Read; Instantiate and CloneTree walk
 * _roots through Build and BuildNode, which find element factories, load style sheets and nested
 * templates, and apply attributes. A nested template is built by its own asset, with a depth
 * counter passed along. Markup problems are logged and the work goes on, so a caller gets an
 * incomplete tree instead of an exception. A module initializer registers the .uxml and .uss
 * loaders with the resources.
 */
using System.Xml;
using System.Xml.Linq;

namespace Vantor.Engine.UI;

/// <summary>
/// A parsed template (.uxml): element types by name with their attributes, style-sheet references and nested
/// template instances. Every instantiation builds a fresh tree.
/// </summary>
public sealed class VisualTreeAsset : Asset
{
    /// <summary>
    /// The parsed form of one element. Building only reads these nodes, which is what lets one
    /// asset produce any number of separate trees.
    /// </summary>
    private sealed class TemplateNode
    {
        public string Type = "";
        public string QualifiedType = "";
        /// <summary>
        /// Kept in document order, because ApplyAttributes applies them in that order.
        /// </summary>
        public readonly List<KeyValuePair<string, string>> Attributes = new();
        public readonly List<TemplateNode> Children = new();
        public int Line;
    }

    /// <summary>
    /// Hands a node's attributes to a factory. The lookup is a case-sensitive scan, and the value
    /// is null when the result is false.
    /// </summary>
    private sealed class AttributeBag(List<KeyValuePair<string, string>> attributes) : IUxmlAttributes
    {
        public bool TryGetAttributeValue(string attributeName, out string? value)
        {
            foreach (var (k, v) in attributes)
                if (k == attributeName) { value = v; return true; }
            value = null;
            return false;
        }
    }

    /// <summary>
    /// Counts templates inside templates, not elements inside elements. The outermost build has
    /// depth 0, so depth 16 is still built and 17 is refused.
    /// </summary>
    private const int MaxNesting = 16;
    private readonly List<TemplateNode> _roots = new();
    /// <summary>
    /// Template name to source path, one table for the whole asset. A name declared twice keeps the
    /// later path.
    /// </summary>
    private readonly Dictionary<string, string> _templates = new(StringComparer.Ordinal);
    private string _baseFolder = "";

    public string sourceName { get; private set; } = "";

    public static VisualTreeAsset Parse(string xml, string sourceName = "inline.uxml", string baseFolder = "")
    {
        // The asset name comes from the file name: "UI/Menu.uxml" gives "Menu", which Instantiate
        // passes to its container.
        var asset = new VisualTreeAsset { sourceName = sourceName, _baseFolder = baseFolder, name = Path.GetFileNameWithoutExtension(sourceName) };
        try
        {
            var doc = XDocument.Parse(xml ?? "", LoadOptions.SetLineInfo);
            if (doc.Root is { } root)
            {
                // A UXML root is only a wrapper and makes no element; a root of any other name is
                // itself the template's single top node.
                if (root.Name.LocalName == "UXML") foreach (var c in root.Elements()) asset.Read(c, asset._roots);
                else asset.Read(root, asset._roots);
            }
        }
        catch (XmlException e)
        {
            Debug.LogError(sourceName + ":" + e.LineNumber + ": the template is not valid XML: " + e.Message);
        }
        return asset;
    }

    internal static VisualTreeAsset Load(ResourceFile file) =>
        Parse(file.ReadAllText(), file.ResourcePath + file.Extension, ResourcePaths.FolderOf(file.ResourcePath));

    private void Read(XElement x, List<TemplateNode> into)
    {
        var line = ((IXmlLineInfo)x).LineNumber;
        var local = x.Name.LocalName;
        // A Template is a declaration, so it adds no node. Instances look the name up at build
        // time, which means a declaration may also stand after its first use.
        if (local == "Template")
        {
            var n = (string?)x.Attribute("name");
            var src = (string?)x.Attribute("src") ?? (string?)x.Attribute("path");
            if (string.IsNullOrEmpty(n) || string.IsNullOrEmpty(src)) Debug.LogError(sourceName + ":" + line + ": a Template needs a name and a src");
            else _templates[n] = src;
            return;
        }
        var node = new TemplateNode { Type = local, Line = line };
        var ns = x.Name.NamespaceName;
        // A namespace without slash or colon is taken as a type prefix: Slot in "Game.UI" becomes
        // "Game.UI.Slot". One that looks like a URI is dropped, leaving "Slot".
        node.QualifiedType = ns.Length > 0 && !ns.Contains('/', StringComparison.Ordinal) && !ns.Contains(':', StringComparison.Ordinal) ? ns + "." + local : local;
        foreach (var a in x.Attributes())
        {
            // LINQ to XML lists xmlns declarations among the attributes; kept, they would reach
            // the elements as template attributes.
            if (a.IsNamespaceDeclaration) continue;
            node.Attributes.Add(new KeyValuePair<string, string>(a.Name.LocalName, a.Value));
        }
        foreach (var c in x.Elements())
        {
            // Skipped with its whole subtree, since as a node it would be looked up as an element
            // type.
            if (c.Name.LocalName == "AttributeOverrides") continue;
            Read(c, node.Children);
        }
        into.Add(node);
    }

    /// <summary>A new tree: a container holding the template's elements and its style sheets.</summary>
    public TemplateContainer Instantiate()
    {
        var container = new TemplateContainer(name) { templateSource = this };
        CloneTree(container);
        return container;
    }

    public TemplateContainer CloneTree() => Instantiate();

    /// <summary>Builds the template's elements into <paramref name="target"/>.</summary>
    public void CloneTree(VisualElement target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Build(target, 0);
    }

    private void Build(VisualElement target, int depth)
    {
        // This is what ends a template that includes itself: each inclusion raises the depth by
        // one until nothing more is built.
        if (depth > MaxNesting)
        {
            Debug.LogError(sourceName + ": templates nest deeper than " + MaxNesting + " levels (a template that includes itself?)");
            return;
        }
        foreach (var n in _roots) BuildNode(n, target, depth);
    }

    private void BuildNode(TemplateNode n, VisualElement parent, int depth)
    {
        var bag = new AttributeBag(n.Attributes);
        // A Style makes no element. Its sheet goes to the element being filled, so a top-level
        // Style lands on the container or the caller's target.
        if (n.Type == "Style")
        {
            var src = Attr(n, "src") ?? Attr(n, "path");
            if (src is null) { Debug.LogError(sourceName + ":" + n.Line + ": a Style needs a src"); return; }
            var sheet = LoadRelative<StyleSheet>(src, ".uss");
            if (sheet is null) Debug.LogError(sourceName + ":" + n.Line + ": the style sheet '" + src + "' was not found");
            else parent.styleSheets.Add(sheet);
            return;
        }
        VisualElement element;
        if (n.Type == "Instance")
        {
            var key = Attr(n, "template");
            // A declared template wins; the Instance's own src serves when the key is absent or
            // undeclared.
            var src = key is not null && _templates.TryGetValue(key, out var s) ? s : Attr(n, "src");
            var nested = src is null ? null : LoadRelative<VisualTreeAsset>(src, ".uxml");
            var container = new TemplateContainer(key ?? "");
            if (nested is null) Debug.LogError(sourceName + ":" + n.Line + ": the template '" + (key ?? src ?? "") + "' was not found");
            else
            {
                container.templateSource = nested;
                // Runs on the nested asset, so its own template table, base folder and source name
                // apply inside it.
                nested.Build(container, depth + 1);
            }
            element = container;
        }
        else
        {
            // The qualified name goes first, so a namespaced type is preferred over one registered
            // under the short name.
            var factory = UxmlFactories.Find(n.QualifiedType) ?? UxmlFactories.Find(n.Type);
            if (factory is null)
            {
                Debug.LogError(sourceName + ":" + n.Line + ": unknown element type '" + n.QualifiedType + "'");
                // A plain element takes the place of the unknown one, so its attributes and
                // children are still built.
                element = new VisualElement();
            }
            else
            {
                try { element = factory.Create(bag, new CreationContext(this, parent)); }
                catch (Exception e)
                {
                    Debug.LogError(sourceName + ":" + n.Line + ": could not create '" + n.Type + "': " + e.Message);
                    element = new VisualElement();
                }
            }
        }
        // Attributes come after creation and can override what the factory set. Children follow
        // once the element is in its parent, at the same depth, because plain nesting does not
        // count towards MaxNesting.
        ApplyAttributes(element, n);
        parent.Add(element);
        foreach (var c in n.Children) BuildNode(c, element, depth);
    }

    /// <summary>
    /// Returns null only when the attribute is absent; an empty value comes back as "", so a
    /// fallback written with ?? is not taken.
    /// </summary>
    private static string? Attr(TemplateNode n, string key)
    {
        foreach (var (k, v) in n.Attributes) if (k == key) return v;
        return null;
    }

    private void ApplyAttributes(VisualElement e, TemplateNode n)
    {
        foreach (var (key, value) in n.Attributes)
        {
            switch (key)
            {
                case "name": e.name = value; break;
                case "class":
                    foreach (var c in value.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) e.AddToClassList(c);
                    break;
                case "style":
                    e.style.SetDeclarations(StyleSheet.ParseInline(value, sourceName, n.Line));
                    break;
                case "picking-mode":
                    // Any value other than "ignore" means Position.
                    e.pickingMode = value.Equals("ignore", StringComparison.OrdinalIgnoreCase) ? PickingMode.Ignore : PickingMode.Position;
                    break;
                case "focusable": e.focusable = value.Equals("true", StringComparison.OrdinalIgnoreCase); break;
                case "tooltip": e.tooltip = value; break;
                case "view-data-key": e.viewDataKey = value; break;
                case "tabindex":
                case "tab-index":
                    // A value that is not an integer leaves the element's tab index as it was.
                    if (int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var t)) e.tabIndex = t;
                    break;
                case "enabled":
                    if (value.Equals("false", StringComparison.OrdinalIgnoreCase)) e.SetEnabled(false);
                    break;
                case "template":
                    // BuildNode has already used this attribute to choose the nested template.
                    if (n.Type == "Instance") break;
                    e.SetTemplateAttribute(key, value);
                    break;
                case "src":
                case "image":
                    // Picture paths in a template are relative to the template's folder.
                    if (n.Type == "Instance") break;
                    // The folder-relative path is offered first; the value as written is passed
                    // only if the element reports false for it.
                    if (!e.SetTemplateAttribute(key, ResourcePaths.Combine(_baseFolder, value))) e.SetTemplateAttribute(key, value);
                    break;
                default:
                    e.SetTemplateAttribute(key, value);
                    break;
            }
        }
    }

    /// <summary>
    /// Tries the path relative to this template's folder, then src as written, both without the
    /// extension. Null means neither loaded, and the callers log that.
    /// </summary>
    private T? LoadRelative<T>(string src, string extension) where T : class
    {
        var path = ResourcePaths.Combine(_baseFolder, src);
        if (path.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) path = path[..^extension.Length];
        return Resources.Load<T>(path) ?? Resources.Load<T>(src.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? src[..^extension.Length] : src);
    }
}

/// <summary>Registers the template and style-sheet loaders with the resources when the engine loads.</summary>
internal static class UIResourceLoaders
{
#pragma warning disable CA2255 // The loaders must exist before the first Resources.Load of a template, whoever calls it.
    /// <summary>
    /// The runtime runs this once, before other code of the module is used, so nobody has to call
    /// Register.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.RegisterLoader(new[] { ".uxml" }, VisualTreeAsset.Load);
        Resources.RegisterLoader(new[] { ".uss" }, StyleSheet.Load);
    }
}
