using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>
/// Shows a template on the panel while enabled: enabling instantiates the template afresh into its root and
/// attaches it (sorted by <see cref="sortingOrder"/>, higher above), disabling detaches it.
/// </summary>
public class UIDocument : MonoBehaviour
{
    private VisualElement? _root;
    private float _sortingOrder;
    private VisualTreeAsset? _asset;
    internal int Serial;

    /// <summary>The template shown; when null, <see cref="templatePath"/> is loaded from the resources.</summary>
    public VisualTreeAsset? visualTreeAsset
    {
        get => _asset ??= string.IsNullOrEmpty(templatePath) ? null : Resources.Load<VisualTreeAsset>(templatePath);
        set
        {
            if (_asset == value) return;
            _asset = value;
            if (_root is not null && isActiveAndEnabled) Rebuild();
        }
    }

    /// <summary>A resource path (without extension) of the template, used when no asset is set.</summary>
    public string templatePath
    {
        get => _templatePath;
        set
        {
            value ??= "";
            if (_templatePath == value) return;
            _templatePath = value;
            _asset = null;
            if (_root is not null && isActiveAndEnabled) Rebuild();
        }
    }

    private string _templatePath = "";

    public float sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (_root?.panelImpl is { } p) p.ResortDocuments();
        }
    }

    /// <summary>The root of the instantiated template while the document is enabled.</summary>
    public VisualElement rootVisualElement
    {
        get
        {
            if (_root is null && isActiveAndEnabled) Build();
            return _root ??= NewRoot();
        }
    }

    public IPanel? panel => _root?.panel;

    protected override void OnEnable()
    {
        if (_root?.panelImpl is null) Build();
    }

    protected override void OnDisable()
    {
        if (_root is not null) Panel.Existing?.RemoveDocument(this, _root);
        _root = null;
    }

    protected override void OnDestroy()
    {
        if (_root is not null) Panel.Existing?.RemoveDocument(this, _root);
        _root = null;
    }

    private VisualElement NewRoot()
    {
        var root = new TemplateContainer { name = gameObject.name + "-container" };
        root.userDataDocument = this;
        root.pickingMode = PickingMode.Ignore;
        root.style.position = Position.Absolute;
        root.style.left = 0;
        root.style.top = 0;
        root.style.right = 0;
        root.style.bottom = 0;
        return root;
    }

    private void Build()
    {
        var root = NewRoot();
        _root = root;
        var asset = visualTreeAsset;
        if (asset is not null) asset.CloneTree(root);
        else if (!string.IsNullOrEmpty(templatePath)) Debug.LogError("UIDocument '" + gameObject.name + "': no template at '" + templatePath + "'");
        Panel.Current.AddDocument(this, root);
    }

    private void Rebuild()
    {
        if (_root is not null) Panel.Existing?.RemoveDocument(this, _root);
        _root = null;
        Build();
    }
}
