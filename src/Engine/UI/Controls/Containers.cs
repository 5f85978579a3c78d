namespace Vantor.Engine.UI;

/// <summary>The root of an instantiated template.</summary>
public class TemplateContainer : VisualElement
{
    public TemplateContainer() { }

    public TemplateContainer(string templateId) => this.templateId = templateId;

    public string templateId { get; set; } = "";
    public VisualTreeAsset? templateSource { get; internal set; }
}

/// <summary>A container whose radio buttons form one exclusive group.</summary>
public class GroupBox : VisualElement
{
    public const string ussClassName = "ui-group-box";

    public GroupBox() => AddToClassList(ussClassName);
}

/// <summary>Plain element type for templates that want a box ("Box").</summary>
public class Box : VisualElement
{
    public Box() => AddToClassList("ui-box");
}
